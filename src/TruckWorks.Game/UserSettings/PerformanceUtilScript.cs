using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// Samples the frame rate while the game runs at normal speed, reports it to analytics in
/// coarse buckets every 10 s and lets the bucket pick the quality mode; the picture gets cheaper
/// only when frames really missed their budget since the last report.
/// </summary>
public class PerformanceUtilScript : Behaviour
{
    public bool showGUI;

    /// <summary>Running average of the frame rate; 0 means no sample since the last report.</summary>
    public static float avgFPS { get => GameSession.Current.AverageFps; set => GameSession.Current.AverageFps = value; }

    public string FPSstring = "";
    public float FPSupdateTime;

    /// <summary>Frames over budget, measured alongside the average.</summary>
    public readonly FrameMisses misses = new();

    private int sampledFrame = -1;

    protected override void Start()
    {
        Invoke("sendAnalytics", 5f);
        InvokeRepeating("sendAnalytics", 15f, 10f);
        QualityManager.setQualitySettings();
    }

    protected override void OnGUI()
    {
        if (Time.TimeScale != 1f)
        {
            misses.Reset();
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var fps = 1f / dt;
        if (sampledFrame != Time.FrameCount) misses.Sample(dt, Time.UnscaledTime);
        sampledFrame = Time.FrameCount;
        if (showGUI)
        {
            if (Time.GameTime > FPSupdateTime)
            {
                FPSstring = "FPS: " + fps.ToString("#.00", System.Globalization.CultureInfo.InvariantCulture);
                FPSupdateTime = Time.GameTime + 0.5f;
            }
            Gui.Box(Screen.Width * 0.5f - 40f, Screen.Height - 20f, 180f, 20f, new Color32(0, 0, 0, 160));
            Gui.Label(Screen.Width * 0.5f - 36f, Screen.Height - 18f, FPSstring, 16);
        }
        avgFPS = avgFPS == 0f ? fps : (avgFPS + fps) * 0.5f;
    }

    public void sendAnalytics()
    {
        if (avgFPS == 0f) return;
        var (bucket, mode) = Bucket(avgFPS);
        NativeController.trackEvent("FPS " + (GameManager.instance.currentLevel?.scene ?? SceneManager.ActiveSceneName) + bucket);
        QualityManager.setQualitySettings(mode);
        // A cheaper picture is measured afresh.
        if (QualityManager.lowerOnMisses(mode, misses) != null) misses.Reset();
        else misses.Clear();
        avgFPS = 0f;
    }

    /// <summary>The report's bucket text and the mode it stands for.</summary>
    public static (string Bucket, QualityManager.QualityMode Mode) Bucket(float fps) => fps switch
    {
        < 25f => (" 0-25", QualityManager.QualityMode.LOW),
        < 30f => (" 25-30", QualityManager.QualityMode.NORMAL),
        < 35f => (" 30-35", QualityManager.QualityMode.NORMAL),
        < 40f => (" 35-40", QualityManager.QualityMode.HIGH),
        _ => (" 40+", QualityManager.QualityMode.VERY_HIGH),
    };
}
