/*
 * Measures how smoothly other players' trucks appear in the game when datagrams arrive late or not
 * at all. Run starts a server, a relay in front of it and the game's client, then joins further
 * clients whose trucks it moves by formula. Those originals, the ghosts, live in the same scene as
 * the copies that the game's client builds from the network, so the ghost layer is cut off from
 * collisions. After each frame the loop compares every living copy with its previous position and
 * with its ghost, and the extremes go into the Result.
 */
using System.Diagnostics;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.RoomServer;
using TruckWorks.NetTesting;
using TruckWorks.Game.Online;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// The arena through a bad network: the game's client and other players' clients meet in one
/// room through a relay that delays and loses datagrams; the others drive circles and one of
/// them reports a kill by the game's truck, which rides beside it. Frames run at the wall clock's pace. Shared by the
/// test (short) and the bench (two minutes).
/// </summary>
public static class LossyArenaRun
{
    /// <summary>
    /// Clients and Disconnected include the game's own client. LargestGapMs is the longest wait
    /// between two updates of one copy, LargestLag the greatest distance in metres between a copy
    /// and its original, and ShortestCopyTravel the path of the copy that moved least, which
    /// exposes one that stood still.
    /// </summary>
    public sealed record Result(
        int Clients, int Disconnected, int Copies, double LargestGapMs, float LargestFrameJump, int Kills, long Dropped, long Forwarded, double Seconds,
        float ShortestCopyTravel, float LargestLag);

    /// <summary>A copy moving more than this between two frames shows a jump.</summary>
    public const float VisibleJump = 2f;

    /// <summary>
    /// Blocks for the given time plus the setup, and throws TimeoutException when a setup stage
    /// takes too long. It needs at least two clients, since the first of the others reports the
    /// kill and the shortest travel is taken over their copies.
    /// </summary>
    public static Result Run(double seconds, int clients = 10, int delayMs = 100, double loss = 0.05)
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        Log.ToConsole = false;
        Log.Clear();
        GameLayers.Register();
        TruckTemplates.Register();
        ArenaExplosion.Register();

        // The trucks drive circles where the run puts them, away from the arena's start places.
        using var server = new RoomService(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Log = (_, _) => { }, StartPlaces = null });
        // The server listens on a free port chosen by the system, and the clients are given the
        // relay's port instead, so their traffic passes through the delay and loss.
        using var relay = new LossyRelay(server.Start(), loss, delayMs);
        var settings = new RoomSettings { Host = "127.0.0.1", Port = relay.Port };
        RoomClient.DefaultSettings = settings;
        ArenaBots.commandLineBots = 0;

        var host = new HeadlessHost(1.0 / 50);
        var clock = Stopwatch.StartNew();
        var frame = 0;
        void step()
        {
            host.Step();
            frame++;
            // The wait is measured from the start of the run, so errors do not add up: frame 50 is
            // due at 1000 ms, and at 985 ms it sleeps 15. A late frame does not sleep, and the
            // following ones catch up.
            var wait = frame * 20 - clock.ElapsedMilliseconds;
            if (wait > 0) Thread.Sleep((int)wait);
        }
        bool until(Func<bool> condition, double maxSeconds)
        {
            var end = clock.Elapsed.TotalSeconds + maxSeconds;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > end) return false;
                step();
            }
            return true;
        }

        var ground = SceneObject.Create("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.Layer = GameLayers.Index(GameLayers.Terrain);
        // One metre thick and centred at -0.5, so its top lies at height zero.
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(800f, 1f, 800f));
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        var game = new SceneObject("OnlineController").AddComponent<OnlineController>();
        SceneObject? mine = null;
        OnlineController.setCallback(() =>
        {
            // Beside the circle's start, where the first of the others passes at the beginning.
            mine = RoomClient.Default.Instantiate("Trucks/Ford F550", new Vector3(54, 2, 0), Quaternion.Identity);
            ArenaTrucks.MakeOwn(mine);
        });
        if (!until(() => game.isReadyInRoom && game.playerVehicleViewId > 0, 30)) throw new TimeoutException("the game did not get into a room");

        var ghostLayer = GameLayers.Index("Ghost");
        for (var l = 0; l < 32; l++) PhysicsApi.IgnoreLayerCollision(ghostLayer, l);
        var others = new List<RoomClient>();
        var ghosts = new List<SceneObject>();
        try
        {
            for (var i = 1; i < clients; i++)
            {
                // Refusing remote creation leaves the building of copies to the game's client;
                // otherwise these clients would fill the shared scene with copies of their own.
                var c = new RoomClient(settings.Clone()) { AcceptRemoteCreation = (_, _) => false };
                c.AddCallbackTarget(new JoinAny(c));
                c.ConnectUsingSettings();
                others.Add(c);
            }
            if (!until(() => others.All(o => o.InRoom), 60)) throw new TimeoutException("not every client got into the room");
            var names = TruckTable.rows.Where(r => r.Trailer == TrailerKind.None).Select(r => r.Name).ToArray();
            for (var i = 0; i < others.Count; i++)
            {
                var a = i * MathF.Tau / others.Count;
                var t = others[i].Instantiate("Trucks/" + names[i % names.Length], new Vector3(MathF.Cos(a) * 60f, 1.5f, MathF.Sin(a) * 60f), Quaternion.Identity);
                ArenaTrucks.MakeRemote(t);
                setLayer(t, ghostLayer);
                // The loop places these trucks itself, so physics must not pull them down or push
                // them.
                t.GetComponent<Rigidbody>()!.IsKinematic = true;
                ghosts.Add(t);
            }
            if (!until(() => copies(ghosts).Count == ghosts.Count, 30)) throw new TimeoutException("the copies did not arrive");

            // Entry i belongs to ghosts[i], because the lookup keeps the order and the wait above
            // made sure that none is missing. The lag measurement relies on this.
            var copyList = copies(ghosts);
            var last = copyList.Select(c => c.Transform.Position).ToArray();
            var lastUpdate = copyList.Select(c => c.updateTime).ToArray();
            var lastUpdateAt = copyList.Select(_ => clock.Elapsed.TotalMilliseconds).ToArray();
            var largestGap = 0.0;
            var largestJump = 0f;
            var travel = new float[copyList.Count];
            var largestLag = 0f;
            var reported = false;
            // The game's truck rides beside the first of them, which reports it as its destroyer:
            // the server credits a kill only between trucks that met.
            mine!.GetComponent<Rigidbody>()!.IsKinematic = true;
            var start = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds - start < seconds)
            {
                var t = (float)(clock.Elapsed.TotalSeconds - start);
                for (var i = 0; i < ghosts.Count; i++)
                {
                    // Round a circle of 60 m at 12 m/s, each truck at its own place on it.
                    var a = i * MathF.Tau / ghosts.Count + t * 12f / 60f;
                    // The direction of travel at angle a: at zero the truck stands at x = 60 and
                    // heads along positive z. At 0.2 radians a second a round takes about 31
                    // seconds.
                    var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
                    ghosts[i].Transform.Position = new Vector3(MathF.Cos(a) * 60f, 1.5f, MathF.Sin(a) * 60f);
                    ghosts[i].Transform.Rotation = Transform.LookRotation(tangent, Vector3.UnitY);
                    ghosts[i].GetComponent<Rigidbody>()!.Velocity = tangent * 12f;
                }
                var a0 = t * 12f / 60f;
                // Same angle as the first ghost but a radius of 54 m, which keeps the two 6 m
                // apart throughout.
                mine.Transform.Position = new Vector3(MathF.Cos(a0) * 54f, 1.5f, MathF.Sin(a0) * 54f);
                mine.Transform.Rotation = Transform.LookRotation(new Vector3(-MathF.Sin(a0), 0, MathF.Cos(a0)), Vector3.UnitY);
                if (!reported && t > seconds / 2)
                {
                    reported = true;
                    var view = ghosts[0].GetComponent<NetworkView>()!;
                    // The same destruction reported twice: the kill counts once.
                    view.RPC("destroyEvent", TruckWorks.Net.RpcTarget.Others, game.playerVehicleViewId, view.ViewId);
                    view.RPC("destroyEvent", TruckWorks.Net.RpcTarget.Others, game.playerVehicleViewId, view.ViewId);
                }
                step();
                var now = clock.Elapsed.TotalMilliseconds;
                for (var i = 0; i < copyList.Count; i++)
                {
                    var c = copyList[i];
                    // A copy can go during the run, for instance after the reported kill; its
                    // figures then stay as they were.
                    if (!c.IsAlive) continue;
                    var moved = Vector3.Distance(c.Transform.Position, last[i]);
                    // At 12 m/s a copy should move 0.24 m in a 20 ms frame, so VisibleJump stands
                    // for more than eight frames of travel at once.
                    largestJump = MathF.Max(largestJump, moved);
                    travel[i] += moved;
                    largestLag = MathF.Max(largestLag, Vector3.Distance(c.Transform.Position, ghosts[i].Transform.Position));
                    last[i] = c.Transform.Position;
                    // A changed updateTime marks a newly arrived state. The gap is counted when
                    // that state arrives, to the nearest frame, so a silence still open at the end
                    // is not included.
                    if (c.updateTime != lastUpdate[i])
                    {
                        largestGap = Math.Max(largestGap, now - lastUpdateAt[i]);
                        lastUpdate[i] = c.updateTime;
                        lastUpdateAt[i] = now;
                    }
                }
            }
            var disconnected = others.Count(o => !o.InRoom) + (RoomClient.Default.InRoom ? 0 : 1);
            return new Result(clients, disconnected, copyList.Count, largestGap, largestJump, game.playerScore, relay.Dropped, relay.Forwarded,
                clock.Elapsed.TotalSeconds - start, travel.Min(), largestLag);
        }
        finally
        {
            // Clients are closed here while the relay and the server still run; those two are
            // disposed afterwards, on leaving Run.
            foreach (var o in others) o.Dispose();
            RoomClient.Default.Dispose();
        }
    }

    /// <summary>
    /// Finds the game's copy of each ghost by their shared view id. Those not yet arrived are left
    /// out, so a list shorter than the ghosts means that some are still missing.
    /// </summary>
    private static List<OnlineViewScript> copies(List<SceneObject> ghosts) =>
        ghosts.Select(g => RoomClient.Default.GetView(g.GetComponent<NetworkView>()!.ViewId)?.GetComponent<OnlineViewScript>())
            .Where(c => c != null).Select(c => c!).ToList();

    private static void setLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        // Colliders may sit on child objects, so the layer has to reach the whole tree.
        foreach (var c in o.Transform.Children) setLayer(c.SceneObject, layer);
    }

    private sealed class JoinAny(RoomClient c) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => c.JoinRandomRoom();

        /// <summary>
        /// With no open room to join, the client creates one, so being in a room does not yet prove
        /// that it met the game; the wait for the copies does.
        /// </summary>
        public void OnJoinRandomFailed(int returnCode, string message) => c.CreateRoom(new TruckWorks.Net.RoomOptions { MaxPlayers = 10 });
    }
}
