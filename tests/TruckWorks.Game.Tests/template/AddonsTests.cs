/*
 * Exercises the add-on components of the classic drive on a headless host with 0.02 s steps. Tests
 * that need a truck go through scene, which builds ground, item manager and truck, and passOver,
 * which slides a trigger across the standing truck instead of driving it. The nitro, culling and
 * readout tests register a bare scene called Sky with just the component under test. Objects are
 * created inside the registered loader, so references to them are filled in only once the scene
 * has loaded.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.driving;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Template.Play;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Tests.template;

/// <summary>Pause, pickups, swamp, nitro, culling and the frame readout of the classic drive.</summary>
public class AddonsTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Makes a trigger box in the layer that raycasts ignore. GameLayers.Register must have run
    /// first, because the layer is looked up by name; scene does that before it calls build.
    /// </summary>
    private static SceneObject zone(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Index(GameLayers.IgnoreRaycast) };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        return o;
    }

    /// <summary>
    /// Registers a loader, loads it and steps once so the components have started. build runs last
    /// inside the loader, when the ground, manager and truck already exist. Loading the scene again
    /// reruns the whole loader, so the returned truck and manager belong to the first load only.
    /// </summary>
    private (TruckController Truck, ItemManager Manager) scene(Action build, string name = "MainLevel")
    {
        GameLayers.Register();
        TruckController? truck = null;
        ItemManager? manager = null;
        SceneManager.Register(name, _ =>
        {
            DrivingRig.ground();
            manager = new SceneObject("Item Manager").AddComponent<ItemManager>();
            truck = ClassicTrucks.Prefabs[1].Instantiate(new Vector3(0, 0.3f, 0), Quaternion.Identity).GetComponent<TruckController>()!;
            build();
        });
        SceneManager.LoadScene(name);
        host.Step();
        return (truck!, manager!);
    }

    /// <summary>Moves a trigger over the truck and away again, a physics step at a time.</summary>
    private void passOver(SceneObject trigger, TruckController truck, Vector3 on, Vector3 off, Action? inside = null)
    {
        // The truck stands still and its body may have gone to sleep; waking it makes it take part
        // in contacts with the trigger that is moved onto it. Each 0.3 s stay is 15 physics steps,
        // enough for enter and leave to be noticed.
        truck.GetComponent<Rigidbody>()!.WakeUp();
        trigger.Transform.Position = on;
        host.StepSeconds(0.3);
        inside?.Invoke();
        trigger.Transform.Position = off;
        host.StepSeconds(0.3);
    }

    [Fact]
    public void A_swamp_weakens_the_motor_while_inside_and_gives_it_and_the_brake_back_on_leaving()
    {
        SceneObject? swamp = null;
        var (truck, _) = scene(() =>
        {
            // Starts 80 m away so that nothing touches the truck before passOver moves the swamp.
            swamp = zone("Swamp", new Vector3(0, 1, 80), new Vector3(14, 4, 20));
            swamp.AddComponent<SwampTrigger>();
        });
        // Round figures set after loading make the divisions easy to read: 1000 / 3 = 333.33 for
        // the motor and 400 / 4 = 100 for the brake. Dividing again for a second collider would
        // leave the motor at 111.
        truck.motorPower = 1000f;
        truck.brakePower = 400f;
        passOver(swamp!, truck, new Vector3(0, 1, 0), new Vector3(0, 1, 80), () =>
        {
            // Every collider of the truck is in; the power is divided once.
            Assert.Equal(1000f / 3f, truck.motorPower, 2);
            Assert.Equal(100f, truck.brakePower);
        });
        Assert.Equal(1000f, truck.motorPower, 2);
        Assert.Equal(400f, truck.brakePower);
    }

    [Fact]
    public void A_coin_award_pays_once_with_its_sound_and_is_gone_and_a_fuel_award_fills_the_tank_to_100()
    {
        SceneObject? coins = null, fuel = null;
        AudioSource? sound = null;
        var (truck, manager) = scene(() =>
        {
            sound = new SceneObject("Award Sound").AddComponent<AudioSource>(s =>
            {
                s.PlayOnAwake = false;
                // One second of silence: 22050 samples at 22050 per second. passOver lasts 0.6 s,
                // so the clip is still playing when it is checked. The source sits on an object of
                // its own and so outlives the award that is destroyed.
                s.Clip = AudioClip.Create("ding", new float[22050], 1, 22050);
            });
            coins = zone("Coin Award", new Vector3(0, 1, 80), new Vector3(3, 3, 3));
            coins.AddComponent<AwardTrigger>(a =>
            {
                a.itemType = AwardItem.CoinAward;
                a.playAudio = true;
                a.awardAudioSource = sound;
            });
            fuel = zone("Fuel Award", new Vector3(20, 1, 80), new Vector3(3, 3, 3));
            fuel.AddComponent<AwardTrigger>(a => a.itemType = AwardItem.FualAward);
        });
        // The award is measured as a difference, so the test doesn't depend on the starting
        // balance.
        var before = manager.TotalScore;
        passOver(coins!, truck, new Vector3(0, 1, 0), new Vector3(0, 1, 80));
        Assert.Equal(before + 100, manager.TotalScore);
        Assert.False(coins!.IsAlive);
        Assert.True(sound!.IsPlaying);

        host.StepSeconds(3);
        // At one unit every 0.3 s, the 3 s here and the 0.6 s of the coin pass burn about 12
        // units, which leaves clear room for a refill to show.
        Assert.True(manager.TotalFuel < 95);
        passOver(fuel!, truck, new Vector3(0, 1, 0), new Vector3(20, 1, 80));
        // The fill comes early in the pass, and the 0.6 s it lasts can burn two units again, hence
        // 98 to 100.
        Assert.InRange(manager.TotalFuel, 98, 100);
        Assert.Equal(before + 100, manager.TotalScore);
        Assert.False(fuel!.IsAlive);
    }

    [Fact]
    public void A_nitro_kick_adds_its_value_below_the_top_speed_and_nothing_at_it()
    {
        var keys = new ScriptedInput();
        InputState.Source = keys;
        VehicleNitro? nitro = null;
        SceneManager.Register("Sky", _ =>
        {
            var body = new SceneObject("Body");
            body.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            body.AddComponent<Rigidbody>(r =>
            {
                // Without gravity and drag the nitro is the only thing that changes the velocity,
                // so the figures below are exact.
                r.UseGravity = false;
                r.Drag = 0f;
            });
            nitro = body.AddComponent<VehicleNitro>(n => n.mode = VehicleNitro.Mode.Impulse);
        });
        SceneManager.LoadScene("Sky");
        host.Step();
        var rb = nitro!.m_rigidbody!;
        keys.Hold(Key.N);
        host.Step(3); // held: one kick
        // Forward is −Z, so one kick of 10 reads −10. Had the held key kicked again on the second
        // or third step, this would read −20 or −30.
        Assert.Equal(new Vector3(0, 0, -10), rb.Velocity);

        keys.Release(Key.N);
        // The step with the key up is needed so that the next Hold counts as a fresh press.
        host.Step();
        // Already at the top speed of 50, so the second kick must add nothing; otherwise the
        // length would be 60.
        rb.Velocity = new Vector3(0, 0, -50);
        keys.Hold(Key.N);
        host.Step();
        Assert.Equal(50f, rb.Velocity.Length(), 3);
    }

    [Fact]
    public void A_held_nitro_accelerates_up_to_the_top_speed_and_no_further()
    {
        var keys = new ScriptedInput();
        InputState.Source = keys;
        VehicleNitro? nitro = null;
        SceneManager.Register("Sky", _ =>
        {
            var body = new SceneObject("Body");
            body.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            body.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.Drag = 0f;
            });
            // The mode is left at its default, which pushes for as long as the key is held, unlike
            // the single kick of Impulse.
            nitro = body.AddComponent<VehicleNitro>(n => n.maxVelocity = 20f);
        });
        SceneManager.LoadScene("Sky");
        host.Step();
        keys.Hold(Key.N);
        host.StepSeconds(1);
        // Compared to the nearest whole number: 10 m/s after one second means an acceleration of
        // 10 m/s².
        Assert.Equal(10f, nitro!.m_rigidbody!.Velocity.Length(), 0);
        // Four seconds at that rate would reach 40, so the limit of 20 must have cut in halfway.
        // One step adds 10 * 0.02 = 0.2, which with a little rounding gives the upper bound of
        // 20.21.
        host.StepSeconds(3);
        // The last step may overshoot by one step of acceleration.
        Assert.InRange(nitro.m_rigidbody.Velocity.Length(), 20f, 20.21f);
    }

    [Fact]
    public void Culling_distances_go_to_the_chosen_layers_in_order()
    {
        Camera? camera = null;
        SceneManager.Register("Sky", _ =>
        {
            var o = new SceneObject("Main Camera");
            camera = o.AddComponent<Camera>();
            o.AddComponent<CameraCulling>(c =>
            {
                // The fourth layer ID is left unset while its distance is changed, and the 120 is
                // then found on layer 0.
                c.LayerID1 = 8;
                c.LayerID2 = 9;
                c.LayerDistance4 = 120f;
            });
        });
        SceneManager.LoadScene("Sky");
        host.Step();
        var d = camera!.LayerCullDistances!;
        Assert.Equal(32, d.Length);
        // Layers 8 and 9 carry the default distance of 300. Layers nobody chose, such as 1 and 31,
        // get 1000, the same as the camera's far clip.
        Assert.Equal((300f, 300f, 120f, 1000f, 1000f), (d[8], d[9], d[0], d[1], d[31]));
        Assert.Equal(1000f, camera.FarClip);
    }

    [Fact]
    public void Pause_stops_time_with_the_score_shown_and_retry_or_exit_start_time_again()
    {
        Pause? pause = null;
        var (_, manager) = scene(() =>
        {
            var menu = new SceneObject("Pause Menu");
            menu.SetActive(false);
            pause = new SceneObject("Pause").AddComponent<Pause>(p =>
            {
                p.PauseMenu = menu;
                p.ScoreText = new SceneObject("Score").AddComponent<UiText>();
            });
        });
        // Exit loads a scene by name, so an empty one has to be registered as its target.
        SceneManager.Register("Elsewhere", _ => { });
        manager.AddScore(40);
        pause!.SetPause();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(manager.TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), pause.ScoreText!.Text);
        Assert.True(pause.PauseMenu!.ActiveSelf);
        pause.Resume();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.PauseMenu.ActiveSelf);

        pause.SetPause();
        pause.Retry();
        // Retry asks for the scene to be loaded again; the new objects are there after a step.
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("MainLevel", SceneManager.ActiveSceneName);
        // A different manager proves that the scene was really rebuilt and not just unpaused.
        Assert.NotSame(manager, SceneObject.FindObjectOfType<ItemManager>());

        // Time is stopped by hand here, so Exit has to start it again without a SetPause before
        // it. The Pause object is looked up anew because the reload replaced the first one.
        Time.TimeScale = 0f;
        SceneObject.FindObjectOfType<Pause>()!.Exit("Elsewhere");
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("Elsewhere", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_frame_readout_shows_only_when_switched_on(int stored, bool shown)
    {
        // Stored before the scene loads. As with the other switches, 3 means on, while both 0 and
        // 1 mean off.
        store.SetInt("ShowFPS", stored);
        SceneManager.Register("Sky", _ => new SceneObject("FPS").AddComponent<FPS>(f => f.color = new Color32(255, 0, 0)));
        SceneManager.LoadScene("Sky");
        // Twenty steps give the readout 0.4 s of frames before its draw commands are read.
        host.Step(20);
        var label = Gui.Commands.Where(c => c.Text.Contains("fps", StringComparison.Ordinal)).ToList();
        Assert.Equal(shown, label.Count == 1);
        if (!shown) return;
        // Multiplied before dividing, since 2 / 30 alone would be 0 in whole numbers: a height of
        // 720 gives 1440 / 30 = 48.
        Assert.Equal(Screen.Height * 2 / 30, label[0].FontSize);
        Assert.Equal(new Color32(255, 0, 0), label[0].Color);
        Assert.Equal(new System.Numerics.Vector4(0, 0, Screen.Width, Screen.Height * 2 / 30), label[0].Rect);
        Assert.Equal(TextAlignment.Left, label[0].Alignment);
    }
}
