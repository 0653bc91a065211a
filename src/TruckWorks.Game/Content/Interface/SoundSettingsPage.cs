/*
 * Assembles the sound settings as a canvas of their own and ties each control straight to its
 * stored value. `Build` makes one row per entry of `SoundVolumes.Sliders` through `volumeRow`,
 * then the ambient switch and the back button. Controls are loaded from the stored values before
 * their change handlers are attached, so opening the page writes nothing back. The slider and
 * label pairs that the rows return go to `VolumeLabels`, which refreshes the percentages each
 * frame.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.UserSettings;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// Builds the sound page on its own canvas above every panel: master, music, effects and engine
/// volume sliders that apply as they move, the ambient sound switch, and a back button.
/// </summary>
public static class SoundSettingsPage
{
    public const string CanvasName = "SoundSettings";

    /// <summary>
    /// The caller owns what closing means: `close` runs from the back button and is also given to
    /// `PanelKeys` as its back action, so both ways out do the same.
    /// </summary>
    public static SceneObject Build(Action close)
    {
        var canvas = UiBuilder.Canvas(CanvasName);
        canvas.GetComponent<Canvas>()!.SortOrder = GraphicsSettingsPage.SortOrder;
        Fill("Dim", canvas, Dim, touchable: true);
        var card = AccentCard("SoundCard", canvas, new Vector2(760, 560));
        Label("Title", card, Center, new Vector2(0, -236), new Vector2(660, 52), "SOUND", 42, Text);

        var sliders = new List<(Slider, UiText)>();
        for (var i = 0; i < SoundVolumes.Sliders.Length; i++)
        {
            var (key, caption) = SoundVolumes.Sliders[i];
            // Rows run downwards in steps of 72 from -150: the first four sit at -150, -78, -6 and
            // 66. A fifth would land at 138, inside the ambient switch, which spans 122 to 174.
            sliders.Add(volumeRow(card, key, caption, -150f + i * 72f));
        }

        var ambient = Box("AmbientSound", card, Center, new Vector2(0, 148), new Vector2(420, 52), new Color32(8, 10, 16, 200), Rounded, touchable: true);
        Label("Caption", ambient, Center, new Vector2(-40, 0), new Vector2(320, 40), "AMBIENT SOUND", 20, Text, TextAlignment.Left);
        var boxFace = Box("Box", ambient, Center, new Vector2(180, 0), new Vector2(40, 40), new Color32(60, 68, 88), Rounded);
        var check = Box("Checkmark", boxFace, Center, Vector2.Zero, new Vector2(26, 26), new Color32(232, 138, 18), Rounded);
        var toggle = ambient.AddComponent<Toggle>(t =>
        {
            t.Checkmark = check;
            // The toggle itself takes no input; the button on the same object flips it, so one
            // press has one path to the value and the row also works as a button.
            t.Interactable = false;
        });
        ambient.AddComponent<Button>().Clicked += () => toggle.IsOn = !toggle.IsOn;
        check.SetActive(false);
        // Loaded silently, and ahead of the handler on the next line, so only a later change by
        // the player is stored.
        toggle.SetIsOnWithoutNotify(GraphicsPreferences.isOn(GraphicsPreferences.AmbientSound));
        toggle.ValueChanged += on => GraphicsPreferences.store(GraphicsPreferences.AmbientSound, on);

        Label("Hint", card, Center, new Vector2(0, 196), new Vector2(700, 22), "Volumes apply at once; ambient sound from the next level", 15, SubText);
        PanelButton("BackButton", card, new Vector2(0, 238), new Vector2(220, 60), "BACK", Gas, close);
        canvas.AddComponent<PanelKeys>(k =>
        {
            k.panels = [card];
            k.onOverlay = true;
            k.back = close;
            k.firstButton = "BackButton";
        });
        canvas.AddComponent<VolumeLabels>(l => l.rows = sliders);
        return canvas;
    }

    /// <summary>
    /// Builds one caption, slider and value label at height `y`. The label starts empty and is
    /// returned with its slider, since the text is written by `VolumeLabels` and not here.
    /// </summary>
    private static (Slider, UiText) volumeRow(SceneObject card, string key, string caption, float y)
    {
        Label(key + "Caption", card, Center, new Vector2(-250, y), new Vector2(200, 28), caption, 18, SubText, TextAlignment.Left);
        var value = Label(key + "Value", card, Center, new Vector2(310, y), new Vector2(80, 28), "", 18, Text, TextAlignment.Right);
        var bar = Box(key, card, Center, new Vector2(60, y), new Vector2(380, 24), new Color32(44, 50, 66), Rounded, touchable: true);
        var fill = Fill("Fill", bar, Accent, Rounded);
        var slider = bar.AddComponent<Slider>(s =>
        {
            s.MinValue = 0f;
            s.MaxValue = 100f;
            s.WholeNumbers = true;
            s.Fill = fill.GetComponent<UiImage>();
        });
        // A button too, so the keyboard and gamepad frame can rest on the slider (left and right move it).
        bar.AddComponent<Button>();
        // Volumes are kept as fractions and shown as whole percents: 0.456 appears as 46, and the
        // stored 0.456 stays until the slider moves, for example to 50, which stores 0.5.
        slider.SetValueWithoutNotify(MathF.Round(SoundVolumes.Get(key) * 100f));
        slider.ValueChanged += v => SoundVolumes.Set(key, v / 100f);
        return (slider, value);
    }

    /// <summary>Keeps the percentage beside each slider in step with it.</summary>
    private sealed class VolumeLabels : Behaviour
    {
        public List<(Slider Slider, UiText Label)> rows = [];

        /// <summary>
        /// Reading the sliders each frame, rather than listening for changes, also covers the
        /// silent first load, which raises no event.
        /// </summary>
        protected override void LateUpdate()
        {
            foreach (var (slider, label) in rows) label.Text = $"{slider.Value:0} %";
        }
    }
}
