using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;
using TruckWorks.Game.Services.Diagnostics;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Content.Scenes;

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
        var hud = GameHud.Build();
        if (OnlineController.isOnline()) OnlineHud.Build(hud);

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
        CourseProps.CreateGuidanceArrows(camera.Transform);
        driver.AddComponent<GameScript>();
        AddSettingsAndDiagnostics(scene, camera.GetComponent<Camera>());
    }

    /// <summary>
    /// The graphics settings and diagnostics every playable scene carries: the frame-rate
    /// measurement, the settings loader with the world's ambient sound and the screen overlay,
    /// the frame-time overlay and the log overlay.
    /// </summary>
    public static void AddSettingsAndDiagnostics(Scene scene, Camera? mainCamera)
    {
        var o = new SceneObject("Settings And Diagnostics");
        o.AddComponent<PerformanceUtilScript>();
        o.AddComponent<PausedSoundDuck>();
        var ambient = o.AddComponent<AudioSource>(s =>
        {
            s.Clip = Ambience.For(scene.Name);
            s.Loop = true;
            s.PlayOnAwake = false;
            s.Volume = 0.45f;
            s.SpatialBlend = 0f;
            s.Group = AudioGroup.Ambience;
        });
        var overlay = ScreenOverlay.Build();
        var atmosphere = scene.AllObjects().Select(x => x.GetComponent<WorldAtmosphere>()).FirstOrDefault(a => a != null);
        o.AddComponent<SettingsLoader>(l =>
        {
            l.AmbiantSound = ambient;
            l.overlay = overlay;
            l.mainCamera = mainCamera;
            l.atmosphere = atmosphere;
        });
        o.AddComponent<FPSDisplay>();
        o.AddComponent<Debuger>();
        o.AddComponent<DebugerKey>();
    }

    /// <summary>
    /// A world opened by its name with no level chosen: free driving there with the selected truck.
    /// (With no level at all the game falls back to the online arena, which waits for a room and
    /// leaves the camera standing at the world's origin, under the ground.) The arena itself stays
    /// online. Returns the level, or null for a name that is no such world.
    /// </summary>
    public static Level? FreeDrive(string scene)
    {
        if (!Worlds.Exists(scene) || scene == OnlineScene) return null;
        var level = new Level(6, "Free Mode", "free", scene) { itemIndex = -1 };
        GameManager.instance.setCurrentLevel(level);
        return level;
    }

    /// <summary>The world of the online arena.</summary>
    public const string OnlineScene = "arena";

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
