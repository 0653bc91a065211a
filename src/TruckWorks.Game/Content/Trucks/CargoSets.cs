using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// The five cargo groups a load space can carry, by the level's cargo index: 0 crates, 1 barrels,
/// 2 logs, 3 pipes, 4 boxes. Each group starts inactive; its children are the single items (tagged
/// "Item", each with its own rigid body), sized to the space they ride in. The trigger volume that
/// notices items leaving covers the space and some head room.
/// </summary>
internal static class CargoSets
{
    public static readonly string[] GroupNames = ["Crates", "Barrels", "Logs", "Pipes", "Boxes"];

    /// <summary>Most items of one group: each one is a body and a draw call of its own.</summary>
    public const int MaxItems = 8;

    /// <summary>Height above the walls an item may bounce and still be on board.</summary>
    public const float HeadRoom = 0.8f;

    public const string TriggerName = "CargoBed";

    private static readonly Color32 CrateWood = new(176, 132, 78);
    private static readonly Color32 CrateDark = new(120, 86, 48);
    private static readonly Color32 BarrelBlue = new(40, 84, 160);
    private static readonly Color32 BarrelRing = new(28, 52, 100);
    private static readonly Color32 Bark = new(96, 70, 46);
    private static readonly Color32 LogEnd = new(206, 170, 116);
    private static readonly Color32 PipeGrey = new(150, 156, 164);
    private static readonly Color32 PipeInside = new(60, 62, 66);
    private static readonly Color32 Cardboard = new(196, 160, 110);
    private static readonly Color32 Tape = new(226, 210, 170);

    private readonly record struct Item(Vector3 Position, Vector3 ColliderSize, Quaternion Rotation);

    /// <summary>Builds the trigger and the five groups under <paramref name="owner"/>; returns the groups in index order.</summary>
    public static Transform[] Build(Transform owner, CargoBed bed)
    {
        var trigger = SceneObject.Create(TriggerName, Vector3.Zero, Quaternion.Identity, owner);
        trigger.Layer = GameLayers.Index(GameLayers.Cargo);
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = bed.FloorCenter + new Vector3(0, (bed.WallHeight + HeadRoom) / 2f, 0);
            c.Size = new Vector3(bed.Width + 0.1f, bed.WallHeight + HeadRoom, bed.Length + 0.1f);
        });

        var cargo = SceneObject.Create("Cargo", Vector3.Zero, Quaternion.Identity, owner);
        var material = new Material("Cargo", Color32.White);
        var unit = Math.Clamp(bed.Width / 2.3f, 0.8f, 2.2f);
        var groups = new Transform[GroupNames.Length];
        for (var i = 0; i < GroupNames.Length; i++)
        {
            var group = SceneObject.Create(GroupNames[i], Vector3.Zero, Quaternion.Identity, cargo.Transform);
            group.SetActive(false);
            groups[i] = group.Transform;
            var (mesh, mass, items) = i switch
            {
                0 => Crates(bed, unit),
                1 => Barrels(bed, unit),
                2 => Logs(bed, unit),
                3 => Pipes(bed, unit),
                _ => Boxes(bed, unit),
            };
            var n = 0;
            foreach (var item in items)
            {
                var o = SceneObject.Create(GroupNames[i] + " " + n++, item.Position, item.Rotation, group.Transform);
                o.Tag = Tags.Item;
                o.Layer = GameLayers.Index(GameLayers.Cargo);
                var size = item.ColliderSize;
                o.AddComponent<BoxCollider>(c => c.Size = size);
                o.AddComponent<Rigidbody>(r => r.Mass = mass);
                o.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material = material;
                });
            }
        }
        return groups;
    }

    /// <summary>
    /// How many layers of goods <paramref name="height"/> tall fit under the top of the walls (at
    /// least one): a layer above the walls slides off over them in a hard stop or a tight turn.
    /// </summary>
    private static int LayersUnderWalls(CargoBed bed, float height, int most) =>
        Math.Clamp((int)(bed.WallHeight / (height + 0.02f)), 1, most);

    /// <summary>A grid of positions on the floor, cells of <paramref name="cell"/>, up to <paramref name="layers"/> high.</summary>
    private static List<Vector3> Grid(CargoBed bed, float cell, float height, int layers, int limit)
    {
        layers = LayersUnderWalls(bed, height, layers);
        var across = Math.Max(1, (int)(bed.Width / cell));
        var along = Math.Max(1, (int)(bed.Length / cell));
        var result = new List<Vector3>();
        for (var layer = 0; layer < layers; layer++)
        for (var z = 0; z < along; z++)
        for (var x = 0; x < across; x++)
        {
            if (result.Count >= limit) return result;
            var px = (x - (across - 1) / 2f) * cell;
            var pz = (z - (along - 1) / 2f) * cell;
            result.Add(bed.FloorCenter + new Vector3(px, 0.02f + height / 2f + layer * (height + 0.02f), pz));
        }
        return result;
    }

    private static (Mesh, float, List<Item>) Crates(CargoBed bed, float u)
    {
        var s = 0.85f * u;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(s, s, s), CrateWood);
        foreach (var y in new[] { -0.3f, 0.3f })
            b.AddBox(new Vector3(0, y * s, 0), new Vector3(s * 1.02f, s * 0.12f, s * 1.02f), CrateDark);
        var items = Grid(bed, s + 0.12f, s, 1, MaxItems).ConvertAll(p => new Item(p, new Vector3(s, s, s), Quaternion.Identity));
        return (b.Build("Crate"), 110f * u * u * u, items);
    }

    private static (Mesh, float, List<Item>) Barrels(CargoBed bed, float u)
    {
        var r = 0.3f * u;
        var h = 0.9f * u;
        var b = new MeshBuilder();
        TruckMeshes.Cylinder(b, Vector3.Zero, Vector3.UnitY, r, h, 14, BarrelBlue, BarrelRing);
        foreach (var y in new[] { -0.25f, 0.25f })
            TruckMeshes.Cylinder(b, new Vector3(0, y * h, 0), Vector3.UnitY, r * 1.04f, 0.05f * u, 14, BarrelRing, BarrelRing);
        var items = Grid(bed, 2 * r + 0.12f, h, 1, MaxItems).ConvertAll(p => new Item(p, new Vector3(2 * r, h, 2 * r), Quaternion.Identity));
        return (b.Build("Barrel"), 140f * u * u * u, items);
    }

    /// <summary>Long round goods along the bed: a bottom row and a row resting in its grooves.</summary>
    private static List<Item> Rows(CargoBed bed, float radius, float length, int bottom)
    {
        var across = Math.Min(bottom, Math.Max(1, (int)((bed.Width - 0.05f) / (2 * radius + 0.04f))));
        var pitch = 2 * radius + 0.04f;
        var size = new Vector3(2 * radius, 2 * radius, length);
        var items = new List<Item>();
        var rows = LayersUnderWalls(bed, 2 * radius, 2);
        for (var row = 0; row < rows; row++)
        {
            var n = across - row;
            for (var i = 0; i < n && items.Count < MaxItems; i++)
            {
                var x = (i - (n - 1) / 2f) * pitch;
                var y = 0.02f + radius + row * (2 * radius + 0.02f);
                items.Add(new Item(bed.FloorCenter + new Vector3(x, y, 0), size, Quaternion.Identity));
            }
        }
        return items;
    }

    private static (Mesh, float, List<Item>) Logs(CargoBed bed, float u)
    {
        var r = 0.2f * u;
        var length = MathF.Min(bed.Length - 0.3f, 3.6f * u);
        var b = new MeshBuilder();
        TruckMeshes.Cylinder(b, Vector3.Zero, Vector3.UnitZ, r, length, 10, Bark, LogEnd);
        return (b.Build("Log"), 240f * u * u * length / 3f, Rows(bed, r, length, 4));
    }

    private static (Mesh, float, List<Item>) Pipes(CargoBed bed, float u)
    {
        var r = 0.16f * u;
        var length = MathF.Min(bed.Length - 0.3f, 3.2f * u);
        var b = new MeshBuilder();
        TruckMeshes.Cylinder(b, Vector3.Zero, Vector3.UnitZ, r, length, 12, PipeGrey, PipeInside);
        return (b.Build("Pipe"), 90f * u * u * length / 3f, Rows(bed, r, length, 5));
    }

    private static (Mesh, float, List<Item>) Boxes(CargoBed bed, float u)
    {
        var s = 0.55f * u;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(s, s, s), Cardboard);
        b.AddBox(new Vector3(0, s / 2f, 0), new Vector3(s * 0.18f, 0.01f, s * 1.01f), Tape);
        var items = Grid(bed, s + 0.1f, s, 2, MaxItems).ConvertAll(p => new Item(p, new Vector3(s, s, s), Quaternion.Identity));
        return (b.Build("Box"), 30f * u * u * u, items);
    }
}
