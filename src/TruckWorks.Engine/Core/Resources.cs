using System.Numerics;

namespace TruckWorks.Engine.Core;

/// <summary>Template objects and assets registered by path ("Trucks/Ford F550", "Explosions/Main").</summary>
public static class Resources
{
    /// <summary>The templates and assets of one engine context.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Prefab> Prefabs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Prefab> Prefabs => EngineContext.Current.ResourcesState.Prefabs;
    private static Dictionary<string, object> Assets => EngineContext.Current.ResourcesState.Assets;

    public static void Register(string path, Func<SceneObject> build) => Prefabs[path] = new Prefab(path, build);

    public static void RegisterAsset(string path, object asset) => Assets[path] = asset;

    public static bool Exists(string path) => Prefabs.ContainsKey(path) || Assets.ContainsKey(path);

    /// <summary>The template at the path, or null.</summary>
    public static Prefab? Load(string path) => Prefabs.GetValueOrDefault(path);

    /// <summary>An asset of the given type at the path, or null.</summary>
    public static T? LoadAsset<T>(string path) where T : class => Assets.GetValueOrDefault(path) as T;

    /// <summary>Creates a new object tree from the template at the path.</summary>
    public static SceneObject Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var prefab = Load(path) ?? throw new KeyNotFoundException($"No resource at '{path}'.");
        return prefab.Instantiate(position, rotation);
    }

    public static IEnumerable<string> Paths => Prefabs.Keys.Concat(Assets.Keys);

    /// <summary>Frees assets no object uses; everything here is built in code, so nothing to free.</summary>
    public static void UnloadUnusedAssets() { }
}
