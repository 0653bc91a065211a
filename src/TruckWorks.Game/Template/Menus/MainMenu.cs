using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Template.Menus;

/// <summary>The classic main menu's buttons: load a scene behind the loading screen, or quit.</summary>
public class MainMenu : Behaviour
{
    public SceneObject? Loading;

    public void LoadLevel(string name)
    {
        Loading?.SetActive(true);
        SceneManager.LoadScene(name);
    }

    public void Exit() => Application.Quit();
}
