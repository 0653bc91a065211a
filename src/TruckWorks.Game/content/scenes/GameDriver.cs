using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>
/// What every game scene adds on top of its world and course: the scene driver with its horn
/// and chase camera, the interface, the online controller, and the sound and service objects
/// (the kept ones destroy their copies when the menu brought them first).
/// </summary>
public static class GameDriver
{
    public const string DriverName = "GameScript";
    public const string CameraName = "Main Camera";

    public static void Build(Scene scene)
    {
        new SceneObject("NativeController").AddComponent<NativeController>();
        AudioObjects.CreateMusic();
        AudioObjects.CreateSoundEffects();
        new SceneObject("OnlineController").AddComponent<OnlineController>();
        GameHud.Build();

        var driver = new SceneObject(DriverName);
        TruckAddons.AttachHorn(driver);
        var camera = new SceneObject(CameraName) { Tag = Tags.MainCamera };
        camera.Transform.SetParent(driver.Transform, false);
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.FarClip = 900f;
        });
        camera.AddComponent<SmoothFollow>(f =>
        {
            f.heightDamping = 4f;
            f.rotationDamping = 3f;
        });
        // The checkpoint arrow rides in front of the chase camera.
        Courses.CreateGuidanceArrows(camera.Transform);
        driver.AddComponent<GameScript>();
    }

    /// <summary>Makes a level of a truck the one to play: selects the truck, its group and the level.</summary>
    public static Level? SelectLevel(string truckName, int levelId)
    {
        if (Vehicles.instance.getByName(truckName) == null) return null;
        Registry.setSelectedVehicle(truckName);
        Levels.instance.setGroup(truckName);
        GameManager.instance.setCurrentLevel(levelId);
        return GameManager.instance.currentLevel;
    }
}
