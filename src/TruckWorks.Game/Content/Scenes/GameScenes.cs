using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.WorldBuilding;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// The game's world scenes: every level scene plus "arena" and "freestyle", each built in
/// stages by <see cref="WorldBuilder"/> with the current level's course.
/// </summary>
public static class GameScenes
{
    /// <summary>
    /// Adds the scene driver (its object with the game script, camera rig and interface) to a
    /// world scene as it is built, after the course. Without it a scene gets an overview camera
    /// and shows the course. Set it after <see cref="Register"/> when registering content.
    /// </summary>
    public static Action<Scene>? AddDriver;

    public static void Register()
    {
        foreach (var name in Worlds.All)
        {
            var world = name;
            SceneManager.RegisterStaged(world, scene => WorldBuilder.Build(scene, world));
        }
        Resources.Register(CourseProps.CheckpointPath, () => CourseProps.CheckpointPrefab.Instantiate());
    }

    internal static void ResetStatics() => AddDriver = null;
}
