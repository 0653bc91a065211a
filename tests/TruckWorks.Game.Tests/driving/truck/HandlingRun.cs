using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.driving;

/// <summary>
/// A real truck on flat ground driven through the key hub, the way a player's keys drive it (a
/// contract rig with its trailer and cargo): the step-steer and the coasting of the handling test
/// and bench. Headless fixed frames of 0.02 s.
/// </summary>
public static class HandlingRun
{
    /// <summary>
    /// <paramref name="Rise"/>: seconds from the press until the yaw rate reaches 90 % of its steady
    /// value; <paramref name="Settle"/>: seconds from the release until it stays below 10 % of it
    /// (infinite when it never does within the watch); <paramref name="Lateral"/>: steady lateral
    /// acceleration in g; <paramref name="Rolled"/>: the truck or its trailer tipped past 60°.
    /// </summary>
    public sealed record SteerResult(string Truck, float Kmh, float Rise, float Settle, float Lateral, bool Rolled, float SteadyYawDegrees);

    /// <summary>
    /// <paramref name="TapSpeedAt2s"/>: km/h 2 s after the start of a 0.4 s tap of the gas from rest;
    /// <paramref name="TapStop"/>: seconds from the start of the tap until the truck stands (infinite
    /// when it still rolls after 20 s); <paramref name="Deceleration"/>: mean m/s² over the first 2 s off
    /// the gas from <paramref name="FromKmh"/>.
    /// </summary>
    public sealed record CoastResult(string Truck, float TapSpeedAt2s, float TapStop, float FromKmh, float Deceleration);

    public const float FrameSeconds = 0.02f;
    private const float CruiseSeconds = 8f;
    private const float HoldSeconds = 4f;
    private const float SteadyWindow = 1f;
    public const float AfterSeconds = 2.5f;
    public const float TapSeconds = 0.4f;
    private const float StandingKmh = 0.3f;

    /// <summary>The speeds a truck is measured at: 60 and 100 km/h, or 90 % of its top speed where that is lower.</summary>
    public static float[] speeds(TruckSpec s) => [MathF.Min(60f, topShare(s)), MathF.Min(100f, topShare(s))];

    /// <summary>Coasting is measured from 50 km/h, or 90 % of the top speed where that is lower.</summary>
    public static float coastFrom(TruckSpec s) => MathF.Min(50f, topShare(s));

    private static float topShare(TruckSpec s) => 0.9f * s.MaxSpeed / TruckController.MphPerMetrePerSecond * 3.6f;

    /// <summary>The truck's first contract level (it carries the rig's trailer and cargo), else its first level.</summary>
    public static Level levelOf(string truck)
    {
        var group = Levels.instance.levelGroups[truck];
        return group.Values.FirstOrDefault(l => l.gameType == "contract") ?? group.Values.First();
    }

    private sealed record Rig(SceneObject Root, TruckController Truck, Rigidbody Body, TrailerController? Trailer, ScriptedInput Keys, Driver Driver, HeadlessHost Host);

    /// <summary>A fresh world with the truck standing on a flat ground, 2 s after it was dropped there.</summary>
    private static Rig setUp(string truckName)
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        Log.ToConsole = false;
        Log.Clear();
        GameLayers.Register();
        TruckTemplates.Register();
        var keys = new ScriptedInput();
        InputState.Source = keys;

        Registry.setSelectedVehicle(truckName);
        GameManager.instance.setCurrentLevel(levelOf(truckName));

        var ground = SceneObject.Create("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.Layer = GameLayers.Index(GameLayers.Terrain);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(6000f, 1f, 6000f));
        new SceneObject("Input").AddComponent<InputManager>();

        var root = Resources.Instantiate(TruckTemplates.ResourcePrefix + truckName, new Vector3(0, 2f, 2500f), Quaternion.Identity);
        var truck = root.GetComponent<TruckController>()!;
        var driver = root.AddComponent<Driver>();
        var host = new HeadlessHost(FrameSeconds);
        host.StepSeconds(2);
        return new Rig(root, truck, truck.GetComponent<Rigidbody>()!, root.GetComponentInChildren<TrailerController>(), keys, driver, host);
    }

    /// <summary>The whole rig (truck, trailer, cargo) moving along its heading at once.</summary>
    private static void launch(Rig rig, float metresPerSecond)
    {
        foreach (var rb in rig.Root.GetComponentsInChildren<Rigidbody>())
            rb.Velocity = rig.Truck.Transform.Forward * metresPerSecond;
    }

    private static float flatSpeed(Rigidbody body) => new Vector2(body.Velocity.X, body.Velocity.Z).Length();

    /// <summary>Cruises straight at <paramref name="kmh"/>, holds the right steering key for 4 s and lets go.</summary>
    public static SteerResult StepSteer(string truckName, float kmh)
    {
        var rig = setUp(truckName);
        var (truck, body, host) = (rig.Truck, rig.Body, rig.Host);
        var target = kmh / 3.6f;
        rig.Driver.cruise = target;
        launch(rig, target);

        var rolled = false;
        void run(float seconds, Action? each = null)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / FrameSeconds); i++)
            {
                host.Step();
                if (truck.Transform.Up.Y < 0.5f) rolled = true;
                if (rig.Trailer is { IsAlive: true } t && t.Transform.Up.Y < 0.5f) rolled = true;
                each?.Invoke();
            }
        }
        // Turning right is clockwise from above: a negative turn about +Y.
        float yaw() => -body.AngularVelocity.Y;

        run(CruiseSeconds);
        var held = new List<float>();
        var lateral = new List<float>();
        rig.Keys.Hold(Key.RightArrow);
        run(HoldSeconds, () =>
        {
            held.Add(yaw());
            lateral.Add(flatSpeed(body) * yaw());
        });
        rig.Keys.Release(Key.RightArrow);
        var after = new List<float>();
        run(AfterSeconds, () => after.Add(yaw()));
        InputState.Source = null;

        var window = (int)(SteadyWindow / FrameSeconds);
        var steady = held.Skip(held.Count - window).Average();
        var steadyLateral = lateral.Skip(lateral.Count - window).Average() / TruckTuning.Gravity;
        var rise = held.FindIndex(w => MathF.Abs(w) >= 0.9f * MathF.Abs(steady) && MathF.Sign(w) == MathF.Sign(steady));
        var lastHigh = after.FindLastIndex(w => MathF.Abs(w) >= 0.1f * MathF.Abs(steady));
        return new SteerResult(truckName, kmh,
            rise < 0 ? float.PositiveInfinity : (rise + 1) * FrameSeconds,
            lastHigh == after.Count - 1 ? float.PositiveInfinity : (lastHigh + 1) * FrameSeconds,
            MathF.Abs(steadyLateral), rolled, MathF.Abs(steady) * 180f / MathF.PI);
    }

    /// <summary>A 0.4 s tap of the gas key from rest, then the gas held up to speed and let go.</summary>
    public static CoastResult Coast(string truckName)
    {
        var rig = setUp(truckName);
        var (truck, body, host) = (rig.Truck, rig.Body, rig.Host);
        var spec = TruckTable.byName(truckName)!;

        rig.Keys.Hold(Key.UpArrow);
        host.StepSeconds(TapSeconds);
        rig.Keys.Release(Key.UpArrow);
        host.StepSeconds(2f - TapSeconds);
        var at2s = flatSpeed(body) * 3.6f;
        var frames = (int)(2f / FrameSeconds);
        var stop = float.PositiveInfinity;
        for (; frames < (int)(20f / FrameSeconds); frames++)
        {
            if (flatSpeed(body) * 3.6f < StandingKmh)
            {
                stop = frames * FrameSeconds;
                break;
            }
            host.Step();
        }

        // Up to speed on the gas (the gearbox in its gear), then off it.
        var from = coastFrom(spec);
        rig.Driver.cruise = from / 3.6f;
        launch(rig, from / 3.6f);
        host.StepSeconds(8);
        rig.Driver.cruise = 0f;
        var v0 = flatSpeed(body);
        host.StepSeconds(2);
        var v1 = flatSpeed(body);
        InputState.Source = null;
        return new CoastResult(truckName, at2s, stop, v0 * 3.6f, (v0 - v1) / 2f);
    }

    /// <summary>
    /// Steers by the key hub; the gas is the hub's pedal, or while <see cref="cruise"/> is set a
    /// small PI controller holding that speed (m/s) with the throttle alone.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public float cruise;
        private float integral;

        protected override void Update()
        {
            var truck = GetComponent<TruckController>()!;
            var throttle = InputManager.forward;
            if (cruise > 0f)
            {
                var error = cruise - truck.CurrentSpeed / TruckController.MphPerMetrePerSecond;
                integral = Math.Clamp(integral + 0.3f * error * Time.DeltaTime, 0f, 1f);
                throttle = Math.Clamp(0.8f * error + integral, 0f, 1f);
            }
            truck.Move(InputManager.roll, throttle, 0f);
        }
    }
}
