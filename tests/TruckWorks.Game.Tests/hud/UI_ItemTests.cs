/*
 * Feeds scripted touches to on-screen items and checks their state, look and the InputManager
 * flags they drive. The item helper installs the scripted input and builds a canvas with a
 * UI_Control and one item in the middle; press and lift then change the touch, which takes effect
 * on the next host step. The last test builds its item by hand, to leave out both the UI_Control
 * and the first step.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Tests.hud;

public class UI_ItemTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();
    private static readonly Sprite on = new("on");
    private static readonly Sprite off = new("off");

    /// <summary>Records a flag as the behaviours of each frame see it.</summary>
    private sealed class Probe : Behaviour
    {
        public Func<bool> read = () => false;
        public readonly List<bool> seen = new();

        protected override void Update() => seen.Add(read());
    }

    /// <summary>An item of 100 × 100 centred on the screen (pixel 640, 360), with a plate as its first child.</summary>
    private UI_Item item(string name, UI_Item.Type type, bool reverse = false)
    {
        // Must come before press or lift, which only change this scripted source.
        InputState.Source = input;
        var root = UiBuilder.Canvas("UI");
        root.AddComponent<UI_Control>(c =>
        {
            c.activeSprite = on;
            c.inactiveSprite = off;
            c.waitTime = 0.1f;
        });
        var o = UiBuilder.Rect(name, root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        UiBuilder.Image(o, Color32.White);
        // The plate is the image whose sprite switches; an item without such a child has a null
        // switchableImage, as the last test shows.
        UiBuilder.Image(UiBuilder.Panel("Plate", o), Color32.White, off);
        var i = o.AddComponent<UI_Item>(x =>
        {
            x.type = type;
            x.reverse = reverse;
            x.sizeChange = 1.5f;
        });
        // Gives the item its first frame before a test touches it.
        host.Step();
        return i;
    }

    private void press() => input.TouchAt(0, new Vector2(640, 360));

    private void lift() => input.Lift(0);

    [Fact]
    public void a_single_click_is_on_only_in_the_frame_of_the_press_and_its_look_lasts_the_wait_time()
    {
        var camera = item("Switch Camera", UI_Item.Type.SingleClick);
        var probe = new SceneObject("Probe").AddComponent<Probe>(p => p.read = () => InputManager.switchCamera);
        host.Step();

        press();
        host.Step();
        Assert.True(camera.active);
        Assert.Same(on, camera.switchableImage!.Sprite);
        Assert.Equal(new Vector2(150, 150), camera.GetComponent<RectTransform>()!.Size);
        // The wait time of 0.1 s is five steps, so six are enough for sprite and size to return.
        // The finger is still down, which is why pressed stays true while active does not.
        host.Step(6);

        Assert.False(camera.active);
        Assert.True(camera.pressed);
        Assert.Same(off, camera.switchableImage.Sprite);
        Assert.Equal(new Vector2(100, 100), camera.GetComponent<RectTransform>()!.Size);
        // The probe was added after the step inside item, so it has eight entries: one idle frame,
        // the frame of the press, and six frames of holding.
        Assert.Equal(new[] { false, true, false, false, false, false, false, false }, probe.seen);

        lift();
        host.Step();
        Assert.False(camera.pressed);
        Assert.False(InputManager.switchCamera);
    }

    [Fact]
    public void a_holdable_item_holds_its_value_while_touched()
    {
        var gas = item("Gas Pedal", UI_Item.Type.Holdable);
        press();
        // Ten steps are 0.2 s, twice the wait time, so the value has to come from the touch and
        // not from the timed look of a click.
        host.Step(10);
        Assert.True(InputManager.gasPedal);
        Assert.True(gas.active);

        lift();
        host.Step();
        Assert.False(InputManager.gasPedal);
        Assert.False(gas.active);
    }

    /// <summary>
    /// Without reverse the flag follows active: on, off, on. With reverse, active alternates in the
    /// same way but the flag reads false after all three releases.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false, true })]
    [InlineData(true, new[] { false, false, false })]
    public void a_switchable_item_flips_on_each_release(bool reverse, bool[] reported)
    {
        var lights = item("Front lights", UI_Item.Type.Switchable, reverse);
        var seen = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            press();
            host.Step();
            lift();
            host.Step();
            seen.Add(InputManager.frontLights);
            Assert.Equal(i % 2 == 0, lights.active);
        }

        Assert.Equal(reported, seen);
    }

    [Fact]
    public void switching_an_item_on_before_its_first_frame_uses_its_own_size()
    {
        var root = UiBuilder.Canvas("UI");
        var o = UiBuilder.Rect("Front lights UI", root, Vector2.Zero, Vector2.Zero, new Vector2(80, 60));
        var lights = o.AddComponent<UI_Item>(x => x.sizeChange = 2f);

        // Called before any host step, so the item must find its normal size itself: 80 × 60
        // doubled is 160 × 120.
        lights.setActive(true);

        Assert.True(lights.active);
        Assert.Equal(new Vector2(160, 120), o.GetComponent<RectTransform>()!.Size);
        Assert.Null(lights.switchableImage);
    }
}
