using System.Globalization;
using System.Numerics;
using System.Text;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Online;

/// <summary>
/// Keeps computer trucks in the arena so that a player alone still has a fight: the room's
/// first player (the lowest number still in it) owns them, as many as its setting asks while the
/// room has free places, and a player who takes over the first place brings its own.
/// </summary>
public class ArenaBots : Behaviour
{
    /// <summary>The preference that holds how many computer trucks the first player keeps.</summary>
    public const string BotsKey = "arena_bots";
    public const int DefaultBots = 3;
    public const int MaxBots = 9;

    /// <summary>The player property that lists the owner's computer trucks as "view:name;…".</summary>
    public const string BotsProperty = "arena_bots";

    /// <summary>A count from the game options (the command line), over the stored setting; null keeps the setting.</summary>
    public static int? commandLineBots { get => GameSession.Current.ArenaBots; set => GameSession.Current.ArenaBots = value; }

    public static readonly string[] Names =
    [
        "Rusty", "Diesel Dan", "Big Mo", "Gravel Gus", "Iron Ida", "Smokey", "Crusher", "Dusty Rose", "Axle Annie", "Bulldog",
        "Torque", "Mudflap", "Red Rhino", "Piston Pete", "Hauler", "Goliath",
    ];

    public float checkEvery = 1f;

    private readonly List<SceneObject> bots = new();
    private string published = "";
    private int spawned;

    /// <summary>How many computer trucks this player keeps when it is the room's first player.</summary>
    public static int wanted() => Math.Clamp(commandLineBots ?? Preferences.GetInt(BotsKey, DefaultBots), 0, MaxBots);

    public static void setWanted(int count) => Preferences.SetInt(BotsKey, Math.Clamp(count, 0, MaxBots));

    public IReadOnlyList<SceneObject> Bots => bots;

    protected override void Start() => InvokeRepeating(nameof(keep), checkEvery, checkEvery);

    public void keep()
    {
        var client = OnlineController.client;
        bots.RemoveAll(b => !b.IsAlive);
        if (!client.InRoom || !ownTruckInRoom(client))
        {
            publish(client);
            return;
        }
        var first = client.Players.Where(p => !p.IsInactive).Min(p => p.ActorNumber);
        var capacity = client.CurrentRoom?.Options.MaxPlayers is > 0 and var c ? c : 10;
        var target = first == client.LocalPlayer.ActorNumber ? Math.Min(wanted(), capacity - client.Players.Count) : 0;
        target = Math.Max(target, 0);
        // One change per check: trucks arrive one after another, and leave the same way.
        if (bots.Count < target) spawn(client);
        else if (bots.Count > target)
        {
            SceneObject.Destroy(bots[^1]);
            bots.RemoveAt(bots.Count - 1);
        }
        publish(client);
    }

    private static bool ownTruckInRoom(RoomClient client)
    {
        var controller = OnlineController.instance;
        return Component.Exists(controller) && controller!.playerVehicleViewId > 0 && client.GetView(controller.playerVehicleViewId) != null;
    }

    private void spawn(RoomClient client)
    {
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        if (starts.Count == 0) return;
        var trucks = client.Views.Where(v => v.IsAlive).Select(v => v.Transform.Position).ToList();
        // The start place farthest from every truck already in the arena.
        var start = starts.OrderByDescending(s => trucks.Count == 0 ? 0f : trucks.Min(t => Vector3.DistanceSquared(t, s.Transform.Position))).First();
        var kinds = TruckTable.rows.Where(r => r.Trailer == TrailerKind.None).ToArray();
        var kind = kinds[(client.LocalPlayer.ActorNumber * 7 + spawned) % kinds.Length];
        spawned++;
        SceneObject truck;
        try
        {
            truck = client.Instantiate(TruckTemplates.ResourcePrefix + kind.Name, start.Transform.Position + Vector3.UnitY * 2f, start.Transform.Rotation);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Log.Exception("arena: a computer truck could not be created ", ex);
            return;
        }
        ArenaTrucks.MakeRemote(truck);
        var view = truck.GetComponent<NetworkView>()!;
        var script = truck.GetComponent<OnlineViewScript>();
        if (script != null) script.botName = Names[view.ViewId % Names.Length];
        truck.AddComponent<ArenaBotDriver>();
        bots.Add(truck);
    }

    private void publish(RoomClient client)
    {
        var text = new StringBuilder();
        foreach (var b in bots)
        {
            if (b.GetComponent<NetworkView>() is not { } v || b.GetComponent<OnlineViewScript>() is not { } s) continue;
            if (text.Length > 0) text.Append(';');
            text.Append(v.ViewId.ToString(CultureInfo.InvariantCulture)).Append(':').Append(s.botName);
        }
        var now = text.ToString();
        if (now == published || !client.InRoom) return;
        published = now;
        client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [BotsProperty] = now });
    }

    /// <summary>The name listed for a view in a "view:name;…" text, or null.</summary>
    public static string? NameInList(string list, int viewId)
    {
        foreach (var entry in list.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.IndexOf(':');
            if (colon > 0 && int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id == viewId)
                return entry[(colon + 1)..];
        }
        return null;
    }

}
