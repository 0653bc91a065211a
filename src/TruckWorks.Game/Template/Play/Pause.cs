/*
 * Freezes the drive by setting the global time scale to 0; each way out, whether resuming,
 * reloading or changing scene, sets it back to 1 first.
 */
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Template.Play;

/// <summary>The coin-and-fuel drive's pause screen: stops time and shows the score; resume, retry or leave.</summary>
public class Pause : Behaviour
{
    public SceneObject? PauseMenu;
    public UiText? ScoreText;

    public void SetPause()
    {
        // The score is looked up afresh at each pause; without a manager or text field the menu
        // still opens, its text unchanged.
        var manager = SceneObject.FindObjectOfType<ItemManager>();
        if (manager != null && ScoreText != null) ScoreText.Text = manager.TotalScore.ToString(CultureInfo.InvariantCulture);
        PauseMenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        PauseMenu?.SetActive(false);
    }

    public void Retry()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    public void Exit(string name)
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(name);
    }
}
