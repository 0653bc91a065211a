/*
 * Checks that UiTextLayouts keeps the layout of a label between frames and makes a new one only
 * when something it depends on changes. A fake measure function stands in for a font, so each run
 * offset can be worked out by hand.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Tests.Rendering;

public class UiTextLayoutsTests : EngineTestBase
{
    [Fact]
    public void A_steady_text_is_parsed_and_measured_once_and_laid_out_again_when_it_changes()
    {
        var measured = 0;
        // Every character 10 units wide at any size.
        var layouts = new UiTextLayouts((text, _, _) => { measured++; return text.Length * 10f; });
        var label = new SceneObject("label").AddComponent<UiText>();
        label.Text = "<color=red>ab</color>cd";
        label.FontSize = 20f;
        label.Alignment = TextAlignment.Right;
        var size = new Vector2(100, 40);

        for (var frame = 0; frame < 10; frame++)
        {
            layouts.BeginFrame();
            layouts.For(label, size, 1f);
        }
        Assert.Equal(1, layouts.LayoutsMade);
        // One measurement for each coloured run. The runs total 40 units, so right alignment in a
        // box 100 wide starts "ab" at 60 and "cd" at 80.
        Assert.Equal(2, measured);
        var runs = layouts.For(label, size, 1f).Runs;
        Assert.Equal([("ab", 60f, new Color32(255, 0, 0)), ("cd", 80f, Color32.White)], runs.Select(r => (r.Text, r.Offset.X, r.Color)));

        label.Text = "abc";
        Assert.Equal(70f, layouts.For(label, size, 1f).Runs.Single().Offset.X);
        label.Alignment = TextAlignment.Left;
        Assert.Equal(0f, layouts.For(label, size, 1f).Runs.Single().Offset.X);
        layouts.For(label, size, 2f);
        // One layout each for the first text, the new text, the new alignment and the new scale.
        Assert.Equal(4, layouts.LayoutsMade);
    }
}
