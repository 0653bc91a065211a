/*
 * Drives the UI without a window: UiBuilder makes the elements, a scripted input source supplies
 * touches, and stepping the host delivers them. A gesture is therefore a row of scripted changes
 * with a step after each. One class covers layout, hit order and colour tags, the other the
 * controls. Both fix the screen at 1280 by 720, and the touch positions are worked out from that
 * size.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Tests.Ui;

public class UiTests : EngineTestBase
{
    /// <summary>
    /// Keeps the pointer events in order of arrival with the name of the object that got them, so
    /// one list shows both order and target. Drags add the horizontal movement only.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add($"down {Name}");
        public void OnPointerUp(PointerEvent e) => Events.Add($"up {Name}");
        public void OnPointerClick(PointerEvent e) => Events.Add($"click {Name}");
        public void OnDrag(PointerEvent e) => Events.Add($"drag {Name} {e.Delta.X}");
    }

    private readonly ScriptedInput _script = new();

    public UiTests()
    {
        InputState.Source = _script;
        Screen.SetSize(1280, 720);
    }

    [Fact]
    public void Anchors_pivot_and_canvas_scale_place_rectangles()
    {
        var canvas = UiBuilder.Canvas("c");
        // The anchor (1, 1) is the corner at 1280, 720. The offset moves the centre to 1220, 680,
        // and taking off half the size, 50 and 25, gives the expected corner of 1170, 655.
        var corner = UiBuilder.Rect("corner", canvas, new Vector2(1, 1), new Vector2(-60, -40), new Vector2(100, 50));
        var rt = corner.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(1170, 655), new Vector2(100, 50)), rt.CanvasRect);

        Screen.SetSize(2560, 1440); // twice the reference height: everything doubles
        Assert.Equal((new Vector2(2340, 1310), new Vector2(200, 100)), rt.ScreenRect);

        // A panel fills its parent, so its rectangle must equal the parent's.
        var full = UiBuilder.Panel("full", corner).GetComponent<RectTransform>()!;
        Assert.Equal(rt.CanvasRect, full.CanvasRect);
    }

    [Fact]
    public void Press_goes_to_the_topmost_element_and_release_click_and_drag_follow_it()
    {
        var canvas = UiBuilder.Canvas("c");
        var back = UiBuilder.Rect("back", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        UiBuilder.Image(back, Color32.White);
        var front = UiBuilder.Rect("front", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        UiBuilder.Image(front, Color32.Red);
        // The label covers front completely and has no recorder, so a press on it must still reach
        // front.
        var label = UiBuilder.Rect("label", front, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        UiBuilder.Text(label, "hi", 20, Color32.Black);
        var rb = back.AddComponent<Recorder>();
        var rf = front.AddComponent<Recorder>();

        _script.TouchAt(0, new Vector2(640, 360)); // over the label, inside front and back
        host.Step();
        // Moves the held touch from 640 to 650, which is the drag of 10 expected below.
        _script.TouchAt(0, new Vector2(650, 360));
        host.Step();
        _script.Lift(0);
        host.Step();
        Assert.Equal(new[] { "down front", "drag front 10", "up front", "click front" }, rf.Events);
        Assert.Empty(rb.Events);

        // Released outside: up but no click.
        _script.TouchAt(0, new Vector2(640, 360));
        host.Step();
        _script.TouchAt(0, new Vector2(100, 100));
        host.Step();
        _script.Lift(0);
        host.Step();
        // Skips the four events of the first gesture. The move from 640 to 100 is the -540, and it
        // leaves front, which spans 590 to 690; drag and release still go there because front took
        // the press.
        Assert.Equal(new[] { "down front", "drag front -540", "up front" }, rf.Events.Skip(4));

        // An inactive element takes no hits.
        front.SetActive(false);
        _script.TouchAt(0, new Vector2(640, 360));
        host.Step();
        // This is the first event for back, so the earlier presses did not leak through front to
        // it.
        Assert.Equal(new[] { "down back" }, rb.Events);
    }

    /// <summary>
    /// Tag names match in any letter case, spaces around the tags are kept, and tags other than
    /// colour stay in the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData(" <Color=Red>No Internet Connection </Color> ", " No Internet Connection  ")]
    [InlineData("Preparing the <color=red>Battle Arena</color>", "Preparing the Battle Arena")]
    [InlineData("a <b>not a colour</b>", "a <b>not a colour</b>")]
    public void Colour_tags_are_split_into_runs(string text, string stripped)
    {
        Assert.Equal(stripped, RichText.Strip(text));
    }

    [Fact]
    public void Tagged_runs_carry_their_colour_and_fall_back_after_the_close_tag()
    {
        var runs = RichText.Parse("a<color=#00FF00>b</COLOR>c", Color32.White);
        Assert.Equal(new[] { ("a", Color32.White), ("b", new Color32(0, 255, 0)), ("c", Color32.White) }, runs);
    }
}

public class UiControlTests : EngineTestBase
{
    private readonly ScriptedInput _script = new();

    public UiControlTests()
    {
        InputState.Source = _script;
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// Press and release each need their own step; lifting before a step would leave no press for
    /// the host to see.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _script.TouchAt(0, at);
        host.Step();
        _script.Lift(0);
        host.Step();
    }

    [Fact]
    public void Button_toggle_and_slider_answer_taps_and_drags()
    {
        var canvas = UiBuilder.Canvas("c");
        // A quarter of 1280 puts the button's centre at x 320, where the taps below land.
        var b = UiBuilder.Rect("b", canvas, new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(100, 60));
        UiBuilder.Image(b, Color32.White);
        var button = b.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        var t = UiBuilder.Rect("t", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        UiBuilder.Image(t, Color32.White);
        var toggle = t.AddComponent<Toggle>();

        // Centred at 960 and 200 wide, the slider runs from 860 to 1060, so a touch at 1010 is 150
        // of 200 along, or 7.5 out of 10.
        var s = UiBuilder.Rect("s", canvas, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(200, 30));
        UiBuilder.Image(s, Color32.White);
        var slider = s.AddComponent<Slider>(x => { x.MinValue = 0; x.MaxValue = 10; x.WholeNumbers = true; });

        Tap(new Vector2(320, 360));
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Tap(new Vector2(320, 360));
        Assert.Equal(1, clicks);

        Tap(new Vector2(640, 360));
        Assert.True(toggle.IsOn);
        Tap(new Vector2(640, 360));
        Assert.False(toggle.IsOn);

        _script.TouchAt(0, new Vector2(860, 360)); // left end of the slider
        host.Step();
        Assert.Equal(0, slider.Value);
        _script.TouchAt(0, new Vector2(1010, 360)); // three quarters along
        host.Step();
        Assert.Equal(8, slider.Value); // 7.5 rounds to the even whole number
        // The touch has not been lifted since the left end, so the slider keeps following it
        // beyond its own edge.
        _script.TouchAt(0, new Vector2(1200, 360)); // past the end: clamped
        host.Step();
        Assert.Equal(10, slider.Value);
    }
}
