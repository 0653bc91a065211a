/*
 * Fakes a run in memory and shows one interface panel or control type over a simple road. Each
 * registered name leads to the same build step, which makes the road, fills the shared game state,
 * builds the interface and adds this behaviour with the chosen variant. Its start step then sets
 * the readouts and opens the panel for that variant. The state must be written before the
 * interface is built, so that anything read during building already fits.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// Scenes that show the game interface over a road, one per panel, for looking at the layout
/// ("hud-preview", "hud-pause", "hud-win", "hud-death", "hud-loading", "hud-rate", "hud-wheel", "hud-tilt", "hud-controls").
/// They fake a run in memory: no progress is stored and no run is started.
/// </summary>
public class HudPreviewScene : Behaviour
{
    /// <summary>
    /// These strings are compared again in Build and Start. A name added here with no case there
    /// shows the plain interface with the button controls.
    /// </summary>
    public static readonly string[] Names = ["hud-preview", "hud-pause", "hud-win", "hud-death", "hud-loading", "hud-rate", "hud-wheel", "hud-tilt", "hud-controls"];

    /// <summary>
    /// Set as the component is added in Build and read in Start to choose the panel.
    /// </summary>
    public string variant = "hud-preview";

    public static void Register()
    {
        // The loop variable is new in each round, so every lambda builds its own variant.
        foreach (var name in Names) SceneManager.Register(name, _ => Build(name));
    }

    public static void Build(string variant)
    {
        buildRoad();
        AudioObjects.CreateSoundEffects();

        var truck = Registry.getSelectedOrSavedVehicle();
        Levels.instance.setGroup(truck);
        var game = GameManager.instance;
        // When index 2 yields no level, the level that is already current is used again.
        game.setCurrentLevel(Levels.instance.getByIndex(2) ?? game.getCurrentLevel()!);
        game.isGameFinished = false;
        game.isWin = false;
        game.timerTime = 47.4f;
        game.checkPointInfo = "2/4";
        game.gameInfo = variant == "hud-preview" ? "New Achievement: Cargostar 1710" : "";
        GameManager.gameTypeHandler = new PreviewStars();
        // Time scale is static, so a value left by an earlier scene is replaced here.
        Time.TimeScale = 1f;
        // Only the cached setting: the preview leaves the stored one alone.
        GameSettings.currentControlTypeSetting = variant switch
        {
            "hud-wheel" => GameSettings.controlType.SWheel,
            "hud-tilt" => GameSettings.controlType.Gyro,
            _ => GameSettings.controlType.LRButtons,
        };

        GameHud.Build();
        new SceneObject("Preview").AddComponent<HudPreviewScene>(p => p.variant = variant);
    }

    /// <summary>
    /// Does nothing when no interface control exists. Every later lookup tolerates a missing object
    /// too, so a panel without some part still shows the rest.
    /// </summary>
    protected override void Start()
    {
        var ui = UI_Control.instance;
        if (ui == null) return;
        var game = GameManager.instance;
        // A steady 47 on the dial in whichever unit is chosen.
        var dial = UI_Control.FindSimpleItem<RectTransform>("Speedometer")?.SceneObject.GetComponent<SpeedometerScript>();
        // The speed is divided by the factor that turns it into the displayed unit. With a
        // multiplier of 1 and MPH, 47 / 0.62 stores about 75.8, and 75.8 x 0.62 reads 47 again.
        var factor = GameSettings.speedMultiplier * (GameSettings.getSpeedUnits() == GameSettings.speedUnits.MPH ? 0.62f : 1f);
        Registry.vehicleSpeed = 47f / factor;
        Registry.isReversing = false;
        if (dial != null) dial.currentSpeed = 47f;
        // The checkpoint readout's own script belongs to the course objects; the preview writes it.
        var checkpoints = SceneObject.Find("CheckpointInfo")?.GetComponent<UiText>();
        if (checkpoints != null) checkpoints.Text = game.checkPointInfo;

        // "hud-tilt" has no case: its only difference is the control type chosen in Build.
        switch (variant)
        {
            case "hud-preview":
                SceneObject.Find("Front lights UI")?.GetComponent<UI_Item>()?.setActive(true);
                SceneObject.Find("Gas Pedal")?.GetComponent<UI_Item>()?.setActive(true);
                InputManager.SetButton("Gas Pedal", true);
                break;
            case "hud-pause":
                ui.pause(true);
                break;
            case "hud-win":
                game.isGameFinished = true;
                game.isWin = true;
                UI_Control.OpenPanel("WinMenu");
                break;
            case "hud-death":
                // The win flag is still false from Build, so this counts as a finished, lost run.
                game.isGameFinished = true;
                game.failureReason = "TIME PASSED";
                UI_Control.OpenPanel("DeathMenu");
                break;
            case "hud-loading":
                UI_Control.OpenPanel("LoadingPanel");
                var bar = SceneObject.Find("ProgressBar")?.GetComponent<ProgressBar>();
                if (bar != null) bar.value = 0.62f;
                break;
            case "hud-rate":
                RateUsUtil.showDialog();
                break;
            case "hud-controls":
                ui.pause(true);
                ControlsPanel.Show();
                break;
            case "hud-wheel":
                // A made-up drag of 60 to the right, so the wheel is seen turned and not at rest.
                SceneObject.Find("SteeringWheel")?.GetComponent<SteeringWheel>()?.drag(new Vector2(60f, 0f));
                break;
        }
    }

    private static void buildRoad()
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 5.2f, 14f);
        camera.Transform.LookAt(new Vector3(0f, 1.6f, -8f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.BackgroundColor = new Color32(132, 186, 236);
        });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.4f, -1f, -0.3f), Vector3.UnitY);
        sun.AddComponent<Light>(l => l.Intensity = 1.05f);

        mesh("Ground", MeshBuilder.Plane("Ground", 400f, 400f, new Color32(98, 146, 74)), Vector3.Zero);
        // The road lies 0.01 above the ground, because two faces at one height would flicker.
        mesh("Road", MeshBuilder.Plane("Road", 9f, 400f, new Color32(62, 64, 70)), new Vector3(0f, 0.01f, 0f));
        // Stripes are 3 long and start every 8, leaving gaps of 5. The loop places 28 of them,
        // from z = 20 to z = -196.
        for (var z = 20f; z > -200f; z -= 8f)
            mesh("Stripe", MeshBuilder.Box("Stripe", new Vector3(0.25f, 0.02f, 3f), new Color32(236, 226, 180)), new Vector3(0f, 0.02f, z));
        // The fixed seed gives the same trees on every build, so two looks at a layout can be
        // compared.
        var random = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            // Trees alternate sides, 9 to 39 from the centre line. The road is only 4.5 wide on
            // each side, so none stands on it.
            var x = side * (9f + (float)random.NextDouble() * 30f);
            var z = 10f - i * 9f;
            var h = 3f + (float)random.NextDouble() * 5f;
            // The box is centred on its position, so half the height as y sets its foot on the
            // ground.
            mesh("Tree", MeshBuilder.Box("Tree", new Vector3(2.2f, h, 2.2f), new Color32(52, 104, 58)), new Vector3(x, h / 2f, z));
        }
        TruckShapes.Build("Player Truck", new Color32(196, 40, 36));
    }

    private static void mesh(string name, Mesh mesh, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(name, Color32.White);
        });
    }

    /// <summary>A stand-in for the mission rules: a three-star run.</summary>
    private sealed class PreviewStars : AbstractType
    {
        public override int calculateLevelStars() => 3;
    }
}
