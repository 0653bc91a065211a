using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Template.Garage;
using TruckWorks.Game.Template.Menus;
using TruckWorks.Game.Template.Play;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// The trucks of the classic screens, built from rows of the truck table with a paintable body,
/// their upgrade tables, the coin collector and the nitro boost.
/// </summary>
public static class ClassicTrucks
{
    /// <summary>Table rows used, in the order of the classic truck list.</summary>
    public static readonly string[] Names = ["Ford F550", "Man TGX", "AM General M939", "Mack Superliner"];

    /// <summary>Prices of the trucks; the first is owned from the start.</summary>
    public static readonly int[] Prices = [0, 600, 2500, 6000];

    /// <summary>The eight body colours.</summary>
    public static readonly Color32[] Colors =
    [
        new(196, 36, 32), new(30, 76, 170), new(236, 186, 30), new(40, 140, 64),
        new(236, 120, 24), new(235, 235, 235), new(40, 40, 44), new(150, 156, 166),
    ];

    /// <summary>Highest upgrade level of a track.</summary>
    public const int MaxLevel = 10;

    /// <summary>Prices of the next level, by current level.</summary>
    public static readonly int[] EnginePrices = [300, 600, 900, 1300, 1800, 2400, 3100, 3900, 4800, 5800];
    public static readonly int[] SpeedPrices = [250, 500, 800, 1200, 1700, 2300, 3000, 3800, 4700, 5700];
    public static readonly int[] FuelPrices = [200, 400, 700, 1000, 1400, 1900, 2500, 3200, 4000, 5000];

    private static Prefab[]? _prefabs;

    /// <summary>One template per truck, built afresh at each instantiation.</summary>
    public static Prefab[] Prefabs => _prefabs ??= Names.Select((name, i) => new Prefab("Classic " + name, () => Build(i))).ToArray();

    internal static void ResetStatics() => _prefabs = null;

    /// <summary>The motor power of each engine level: 8 % more per level.</summary>
    public static float[] EnginePowers(float basePower) => Enumerable.Range(0, MaxLevel + 1).Select(l => basePower * (1f + 0.08f * l)).ToArray();

    /// <summary>The top speed (mph) of each speed level: 5 % more per level.</summary>
    public static float[] TopSpeeds(float baseSpeed) => Enumerable.Range(0, MaxLevel + 1).Select(l => baseSpeed * (1f + 0.05f * l)).ToArray();

    public static SceneObject Build(int index)
    {
        var row = TruckTable.rows.First(r => r.Name == Names[index]);
        // A white body takes the chosen colour exactly; trim and dark parts keep their own.
        var white = row with { Paint = new Color32(255, 255, 255) };
        var root = TruckTemplates.Build(white);
        root.SetActive(false);
        var body = root.Transform.Find(TruckTemplates.BodyName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var paint = new Material("Classic Paint", Colors[0]);
        body.Material = paint;
        var truck = root.GetComponent<TruckController>()!;
        // No cargo: the game's last level must not load the bed of a classic truck.
        truck.itemsList = [];
        root.AddComponent<ColorLoader>(c =>
        {
            c.Colors = Colors;
            c.mat = paint;
            c.CarID = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        root.AddComponent<UpgradeLoader>(u =>
        {
            u.enginePower = EnginePowers(truck.motorPower);
            u.maxSpeed = TopSpeeds(truck.MaxSpeed);
            u.fuelUpgrade = Enumerable.Range(0, MaxLevel + 1).Select(l => 100f + 10f * l).ToArray();
        });
        root.AddComponent<ItemTrigger>();
        root.AddComponent<VehicleNitro>(n =>
        {
            n.mode = VehicleNitro.Mode.Acceleration;
            n.value = 6f;
            n.maxVelocity = 50f;
        });
        root.SetActive(true);
        return root;
    }
}
