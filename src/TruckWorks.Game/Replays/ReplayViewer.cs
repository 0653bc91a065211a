using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Replays;

/// <summary>
/// Watching a replay in the window: a label says so and shows the speed; 1, 2 and 4 (or Tab to
/// go round them) play at 1x, 2x or 4x; the pause key and the camera key work as when driving.
/// </summary>
public class ReplayViewer : Behaviour
{
    public const string LabelName = "Replay Label";

    /// <summary>The replay plays at this many times the game's pace.</summary>
    public float speed = 1f;

    private UiText? _label;

    /// <summary>Adds a viewer to the scene's driver once a game scene whose run plays a replay is loaded.</summary>
    public static void AttachOnSceneLoads()
    {
        SceneManager.SceneLoaded -= attach;
        SceneManager.SceneLoaded += attach;
    }

    internal static void Detach() => SceneManager.SceneLoaded -= attach;

    private static void attach(Scene scene)
    {
        if (!RunRecorder.IsPlaying && RunRecorder.Pending == null) return;
        var driver = SceneObject.FindObjectOfType<GameScript>();
        if (driver != null && driver.SceneObject.GetComponent<ReplayViewer>() == null) driver.SceneObject.AddComponent<ReplayViewer>();
    }

    protected override void Start()
    {
        // A replay of an autopilot run is driven by its recording: the autopilot only watches.
        var pilot = SceneObject.GetComponent<Autopilot>();
        if (pilot != null) pilot.Enabled = false;
        var gameUi = UI_Control.FindPanel<RectTransform>("GameUI")?.SceneObject;
        if (gameUi == null || gameUi.Transform.Find(LabelName) != null) return;
        var label = UiBuilder.Rect(LabelName, gameUi, new Vector2(0.5f, 0f), new Vector2(0f, 146f), new Vector2(300f, 40f));
        UiBuilder.Image(label, new Color32(0, 0, 0, 140));
        var text = UiBuilder.Rect("Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 40f));
        _label = UiBuilder.Text(text, "", 24f, new Color32(120, 220, 255));
        showSpeed();
    }

    protected override void Update()
    {
        var before = speed;
        if (InputState.GetKeyDown(Key.Alpha1)) speed = 1f;
        if (InputState.GetKeyDown(Key.Alpha2)) speed = 2f;
        if (InputState.GetKeyDown(Key.Alpha4)) speed = 4f;
        if (InputState.GetKeyDown(Key.Tab)) speed = speed >= 4f ? 1f : speed * 2f;
        if (speed != before) showSpeed();
    }

    // After the panels have put the clock back to 1 for the frame: the next frame runs at the chosen speed.
    protected override void LateUpdate()
    {
        if (Time.TimeScale != 0f && !GameManager.instance.isGameFinished) Time.TimeScale = speed;
    }

    private void showSpeed()
    {
        if (_label != null) _label.Text = "REPLAY " + speed.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "x  (1 2 4)";
    }
}
