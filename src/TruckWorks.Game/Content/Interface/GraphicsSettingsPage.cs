using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.UserSettings;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Hud;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// Builds the graphics page on its own canvas above every panel: six switches, the view-distance
/// slider, the quality, window-size and frame-cap choices with their current names, and a back button.
/// </summary>
public static class GraphicsSettingsPage
{
    public const string CanvasName = "GraphicsSettings";

    /// <summary>Above the game panels and the rate dialog.</summary>
    public const int SortOrder = 200;

    public const float MinViewDistance = GraphicsPreferences.MinViewDistance;
    public const float MaxViewDistance = 1500f;

    private static readonly Color32 Chosen = new(232, 138, 18);

    public static SceneObject Build(Action close)
    {
        var canvas = UiBuilder.Canvas(CanvasName);
        canvas.GetComponent<Canvas>()!.SortOrder = SortOrder;
        Fill("Dim", canvas, Dim, touchable: true);
        var card = AccentCard("SettingsCard", canvas, new Vector2(820, 716));
        Label("Title", card, Center, new Vector2(0, -322), new Vector2(700, 52), "GRAPHICS", 42, Text);

        var settings = canvas.AddComponent<Settings>();
        settings.AmbientSound = toggle(card, "AmbientSound", "AMBIENT SOUND", 0, 0, settings.Set_AmbientSound);
        settings.Overlay = toggle(card, "Overlay", "SCREEN OVERLAY", 0, 1, settings.SetOverlay);
        settings.ShowFPS = toggle(card, "ShowFPS", "SHOW FPS", 0, 2, settings.SetFPS);
        settings.sunShaft = toggle(card, "SunShaft", "SUN SHAFTS", 1, 0, settings.SetSunShaft);
        settings.amplifyColor = toggle(card, "AmplifyColor", "COLOUR GRADING", 1, 1, settings.SetAmplifyColor);
        settings.fog = toggle(card, "Fog", "FOG", 1, 2, settings.SetFog);

        Label("ViewCaption", card, Center, new Vector2(-250, -56), new Vector2(240, 28), "VIEW DISTANCE", 18, SubText, TextAlignment.Left);
        var value = Label("ViewValue", card, Center, new Vector2(318, -56), new Vector2(140, 28), "", 18, Text, TextAlignment.Right);
        var bar = Box("ViewDistance", card, Center, new Vector2(60, -56), new Vector2(400, 24), new Color32(44, 50, 66), Rounded, touchable: true);
        var fill = Fill("Fill", bar, Accent, Rounded);
        var slider = bar.AddComponent<Slider>(s =>
        {
            s.MinValue = MinViewDistance;
            s.MaxValue = MaxViewDistance;
            s.WholeNumbers = true;
            s.Fill = fill.GetComponent<UiImage>();
        });
        // A button too, so the keyboard and gamepad frame can rest on the slider (left and right move it).
        bar.AddComponent<Button>();
        settings.viewDistance = slider;
        slider.ValueChanged += v =>
        {
            settings.SaveViewDistance();
            value.Text = distanceText(v, 0f);
        };

        settings.qualityState = choiceRow(card, "Quality", "QUALITY", 12, GraphicsPreferences.QualityLevels.Select(q => (q.Index, q.Label)).ToArray(),
            settings.SetQualityLevel);
        settings.resolutionState = choiceRow(card, "Resolution", "WINDOW", 80,
            GraphicsPreferences.Resolutions.Select(r => (r.Id, $"{r.Width} x {r.Height}")).ToArray(), settings.SetResolution);
        settings.frameCapState = choiceRow(card, "FrameCap", "FRAME CAP", 148, GraphicsPreferences.FrameCaps.Select(c => (c.Fps, c.Label)).ToArray(),
            settings.SetFrameCap, spacing: 114f, width: 104f, fontSize: 16);
        // Until the stored values are read: the level the engine runs at, the window size it has.
        settings.qualityState.Text = Engine.Rendering.Quality.QualitySettings.Names[Engine.Rendering.Quality.QualitySettings.CurrentLevel];
        settings.resolutionState.Text = $"{Screen.Height}P";
        settings.frameCapState.Text = GraphicsPreferences.frameCapLabel(Application.FrameRateCap);

        renderScaleRow(card, 216);

        Label("Hint", card, Center, new Vector2(0, 266), new Vector2(760, 22),
            "Fog, view distance, sound and overlay apply from the next level; anti-aliasing from the next start", 15, SubText);
        PanelButton("BackButton", card, new Vector2(0, 314), new Vector2(220, 52), "BACK", Gas, close);
        canvas.AddComponent<PanelKeys>(k =>
        {
            k.panels = [card];
            k.onOverlay = true;
            k.back = close;
            k.firstButton = "BackButton";
        });
        canvas.AddComponent<SliderLabel>(l =>
        {
            l.slider = slider;
            l.label = value;
        });
        return canvas;
    }

    /// <summary>
    /// The view distance as the page names it: the player's choice in metres, or, with none chosen,
    /// "AUTO" and the distance the world draws to now (when a world is loaded).
    /// </summary>
    internal static string distanceText(float chosen, float worldDistance) =>
        chosen > MinViewDistance ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{chosen:0} m")
        : worldDistance > 0f ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"AUTO {worldDistance:0} m")
        : "AUTO";

    /// <summary>Auto and the fixed render scales; the state shows the scale in use, Auto's as it moves.</summary>
    private static void renderScaleRow(SceneObject card, float y)
    {
        Label("RenderScaleCaption", card, Center, new Vector2(-330, y - 22), new Vector2(140, 24), "RENDER SCALE", 18, SubText, TextAlignment.Left);
        var state = Label("RenderScaleState", card, Center, new Vector2(-330, y + 8), new Vector2(140, 30), "", 22, Accent, TextAlignment.Left);
        var options = GraphicsPreferences.RenderScales;
        for (var i = 0; i < options.Length; i++)
        {
            var (percent, label) = options[i];
            PanelButton("RenderScale " + percent, card, new Vector2(-127 + i * 140, y), new Vector2(130, 54), label, Neutral,
                () => GraphicsPreferences.chooseRenderScale(percent), 21);
        }
        card.AddComponent<RenderScaleLabel>(l => l.label = state);
    }

    private sealed class RenderScaleLabel : Behaviour
    {
        public UiText? label;

        protected override void LateUpdate()
        {
            if (label != null) label.Text = GraphicsPreferences.renderScaleText();
        }
    }

    private static Toggle toggle(SceneObject card, string name, string caption, int column, int row, Action changed)
    {
        var x = column == 0 ? -200f : 200f;
        var y = -246f + row * 62f;
        var o = Box(name, card, Center, new Vector2(x, y), new Vector2(360, 52), new Color32(8, 10, 16, 200), Rounded, touchable: true);
        Label("Caption", o, Center, new Vector2(-30, 0), new Vector2(280, 40), caption, 20, Text, TextAlignment.Left);
        var boxFace = Box("Box", o, Center, new Vector2(150, 0), new Vector2(40, 40), new Color32(60, 68, 88), Rounded);
        var check = Box("Checkmark", boxFace, Center, Vector2.Zero, new Vector2(26, 26), Chosen, Rounded);
        // The row's button flips the switch, so a tap and the keyboard or gamepad frame act alike.
        var t = o.AddComponent<Toggle>(t =>
        {
            t.Checkmark = check;
            t.Interactable = false;
        });
        o.AddComponent<Button>().Clicked += () => t.IsOn = !t.IsOn;
        check.SetActive(false);
        t.ValueChanged += _ => changed();
        return t;
    }

    private static UiText choiceRow(SceneObject card, string name, string caption, float y, (int Id, string Label)[] options, Action<int> choose,
        float spacing = 190f, float width = 176f, int fontSize = 21)
    {
        Label(name + "Caption", card, Center, new Vector2(-330, y - 22), new Vector2(140, 24), caption, 18, SubText, TextAlignment.Left);
        var state = Label(name + "State", card, Center, new Vector2(-330, y + 8), new Vector2(140, 30), "", 22, Accent, TextAlignment.Left);
        for (var i = 0; i < options.Length; i++)
        {
            var (id, label) = options[i];
            PanelButton(name + " " + id, card, new Vector2(-110 + i * spacing + (width - 176f) / 2f, y), new Vector2(width, 54), label, Neutral, () => choose(id), fontSize);
        }
        return state;
    }

    /// <summary>Keeps the distance figure beside the slider in step with it (also after the page reads the stored value).</summary>
    private sealed class SliderLabel : Behaviour
    {
        public Slider? slider;
        public UiText? label;
        private bool shown;

        protected override void LateUpdate()
        {
            if (slider == null || label == null) return;
            var chosen = Engine.Storage.Preferences.GetFloat(GraphicsPreferences.ViewDistance, 0f);
            var world = SceneObject.FindObjectOfType<WorldAtmosphere>()?.viewDistance ?? 0f;
            // With nothing chosen the bar stands at what the world draws, not empty at the minimum.
            if (!shown && chosen <= MinViewDistance && world > MinViewDistance) slider.SetValueWithoutNotify(MathF.Min(world, MaxViewDistance));
            shown = true;
            label.Text = distanceText(chosen, world);
        }
    }
}
