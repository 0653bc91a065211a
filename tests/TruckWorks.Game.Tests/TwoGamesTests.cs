/*
 * Checks that two games in one process do not leak into each other, by playing each alone and then
 * both in alternate frames. A Game bundles an engine context, a session and a host; Use makes the
 * first two current, and the static calls that follow act on them. Use must therefore come before
 * stepping or reading a game.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks.Game.Tests;

public class TwoGamesTests : GameTestBase
{
    private sealed record Game(EngineContext Engine, GameSession Session, HeadlessHost Host);

    private static void Use(Game g)
    {
        EngineLoop.Use(g.Engine);
        GameSession.Use(g.Session);
    }

    // A fresh engine context and game session with the autopilot on a level.
    private static Game Start(string truck, int id)
    {
        // The new game is made current first, because registration, the autopilot and the scene
        // load all write to the current one. The autopilot is engaged before the load so that it
        // sees it.
        var g = new Game(new EngineContext(), new GameSession(new GameOptions { AutopilotPace = 1f }), new HeadlessHost(1.0 / 50));
        Use(g);
        GameBoot.RegisterContent();
        Autopilot.EngageOnSceneLoads();
        SceneManager.LoadScene(GameDriver.SelectLevel(truck, id)!.scene);
        return g;
    }

    // The world's hash, and the truck's speed and distance from its start as the game sees them.
    private static (ulong Hash, float Speed, float Driven) End(Vector3 start) =>
        (PhysicsWorld.StateHash(), Registry.vehicleSpeed, Vector3.Distance(start, Registry.vehicleCurrentPosition));

    private static (ulong, float, float) Solo(string truck, int id, int frames)
    {
        var g = Start(truck, id);
        // The start is read after one step, as in the interleaved loop, so both distances span the
        // same 399 steps.
        g.Host.Step();
        var start = Registry.vehicleCurrentPosition;
        g.Host.Step(frames - 1);
        return End(start);
    }

    [Fact]
    public void two_games_played_frame_by_frame_in_turn_end_as_each_does_alone()
    {
        const int frames = 400;
        var aloneA = Solo("Ford F550", 2, frames);
        var aloneB = Solo("Belarus 922", 1, frames);
        // Equal hashes here would make the later comparison unable to tell the games apart.
        Assert.NotEqual(aloneA.Item1, aloneB.Item1);
        // Both trucks were driven off, not left standing.
        Assert.True(aloneA.Item3 > 20f && aloneB.Item3 > 20f, $"driven {aloneA.Item3:0} m and {aloneB.Item3:0} m");

        var a = Start("Ford F550", 2);
        var b = Start("Belarus 922", 1);
        var starts = new Vector3[2];
        for (var i = 0; i < frames; i++)
        {
            Use(a);
            a.Host.Step();
            if (i == 0) starts[0] = Registry.vehicleCurrentPosition;
            Use(b);
            b.Host.Step();
            if (i == 0) starts[1] = Registry.vehicleCurrentPosition;
        }

        Use(a);
        // Exact equality, floats included: the slightest influence of one game on the other fails.
        Assert.Equal(aloneA, End(starts[0]));
        Use(b);
        Assert.Equal(aloneB, End(starts[1]));
    }
}
