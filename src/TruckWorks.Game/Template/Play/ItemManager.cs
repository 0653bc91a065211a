using System.Collections;
using System.Globalization;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Template.Menus;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// The coin-and-fuel drive: the coin score (starting from the balance), the fuel that burns one
/// unit every <see cref="FualInterval"/> seconds, the clock, and the best time of the level.
/// When the fuel runs out the drive ends in slow motion with the score shown.
/// </summary>
public class ItemManager : Behaviour
{
    public int TotalScore;
    public UiText? ScoreText;
    public UiText? FinishMenuText;
    public Slider? FuelSlider;
    public UiText? FuelText;
    public int TotalFuel = 100;
    public float FualInterval = 0.3f;
    public AudioSource? Alarm;
    public SceneObject? finishMenu;
    public UiText? timerText;
    public UiText? bestTime;
    public UiText? currentTime;
    public float startTime;
    public string textTime = "";
    public float guiTime;
    public float minutes;
    public float seconds;

    /// <summary>Time scale while the drive ends for lack of fuel.</summary>
    public const float OutOfFuelTimeScale = 0.4343f;

    /// <summary>True once the fuel ran out.</summary>
    public bool outOfFuel { get; private set; }

    /// <summary>True once the drive ended, at the finish or for lack of fuel: no more fuel burns and the clock stands.</summary>
    public bool ended { get; private set; }

    /// <summary>What a full tank holds; the garage's fuel levels make it larger.</summary>
    public int tankSize { get; private set; } = 100;

    /// <summary>The fuel a refuelling puts in: one more than the tank, so the next burn shows it full.</summary>
    public int fullTank => tankSize + 1;

    /// <summary>Gives the truck a tank of <paramref name="size"/>, keeping what has burnt so far.</summary>
    public void setTankSize(int size)
    {
        size = Math.Max(1, size);
        TotalFuel += size - tankSize;
        tankSize = size;
        if (FuelSlider != null) FuelSlider.MaxValue = fullTank;
        showFuel();
    }

    /// <summary>Ends the drive at the finish: the clock stops at the finish time and the fuel stops burning.</summary>
    public void finishDrive()
    {
        if (ended) return;
        TimeUP();
        ended = true;
    }

    protected override void Start() => StartCoroutine(run());

    private IEnumerator run()
    {
        startTime = Time.GameTime;
        TotalScore = TemplatePrefs.Coins;
        showScore();
        showFuel();
        StartCoroutine(burnFuel());
        while (true)
        {
            yield return new WaitForSeconds(3f);
            TemplatePrefs.Coins = TotalScore;
        }
    }

    // The drive ends once: a repeat would pay the score into the balance again and again.
    private IEnumerator burnFuel()
    {
        while (!ended)
        {
            TotalFuel -= 1;
            showFuel();
            if (TotalFuel < 0)
            {
                runOutOfFuel();
                yield break;
            }
            yield return new WaitForSeconds(FualInterval);
        }
    }

    private void runOutOfFuel()
    {
        outOfFuel = true;
        ended = true;
        Log.Info("run ended: Out of fuel");
        finishMenu?.SetActive(true);
        if (FinishMenuText != null) FinishMenuText.Text = TotalScore.ToString(CultureInfo.InvariantCulture);
        TemplatePrefs.Coins = TotalScore;
        var truck = SceneObject.FindWithTag(Tags.Player)?.GetComponent<TruckController>();
        if (truck != null) truck.canControl = false;
        Time.TimeScale = OutOfFuelTimeScale;
    }

    // Behind an end panel the clock shows the time the drive ended.
    protected override void Update()
    {
        if (!ended) TimeUP();
    }

    public void AddScore(int score)
    {
        TotalScore += score;
        showScore();
    }

    public void TimeUP()
    {
        guiTime = Time.GameTime - startTime;
        minutes = MathF.Floor(guiTime / 60f);
        seconds = MathF.Floor(guiTime % 60f);
        textTime = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        if (timerText != null) timerText.Text = textTime;
    }

    /// <summary>Keeps this drive's time as the level's best when it is the first or a faster one.</summary>
    public void SaveBestTime()
    {
        var n = Preferences.GetInt("LevelID");
        if (Preferences.GetInt("First" + n) != TemplatePrefs.On)
        {
            Preferences.SetFloat("Minutes" + n, minutes);
            Preferences.SetFloat("Seconds" + n, seconds);
            Preferences.SetInt("First" + n, TemplatePrefs.On);
            return;
        }
        var storedMinutes = Preferences.GetFloat("Minutes" + n);
        var storedSeconds = Preferences.GetFloat("Seconds" + n);
        if (storedMinutes == minutes && storedSeconds > seconds) Preferences.SetFloat("Seconds" + n, seconds);
        if (storedMinutes > minutes)
        {
            Preferences.SetFloat("Minutes" + n, minutes);
            Preferences.SetFloat("Seconds" + n, seconds);
        }
    }

    public string ReadBestTime()
    {
        var n = Preferences.GetInt("LevelID");
        return TemplatePrefs.TwoDigits(Preferences.GetFloat("Minutes" + n)) + ":" + TemplatePrefs.TwoDigits(Preferences.GetFloat("Seconds" + n));
    }

    public string ReadCurrentTIme() => TemplatePrefs.TwoDigits(minutes) + ":" + TemplatePrefs.TwoDigits(seconds);

    /// <summary>Fills the tank to <paramref name="fuel"/> and sounds the alarm.</summary>
    internal void refuel(int fuel, bool alarm)
    {
        TotalFuel = fuel;
        if (alarm) Alarm?.Play();
    }

    private void showScore()
    {
        if (ScoreText != null) ScoreText.Text = TotalScore.ToString(CultureInfo.InvariantCulture);
    }

    private void showFuel()
    {
        // The count goes one below empty to end the drive; the gauge stops at 0.
        var left = Math.Max(TotalFuel, 0);
        if (FuelSlider != null) FuelSlider.Value = left;
        if (FuelText != null) FuelText.Text = left.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stops the truck tagged "Player": no more control, and its body no longer moves.</summary>
    internal static void stopTruck()
    {
        var player = SceneObject.FindWithTag(Tags.Player);
        var truck = player?.GetComponent<TruckController>();
        if (truck != null) truck.canControl = false;
        var body = player?.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
    }
}
