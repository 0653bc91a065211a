using System.Numerics;

namespace TruckWorks.Engine.Core;

/// <summary>Template objects and assets registered by path ("Trucks/Ford F550", "Explosions/Main").</summary>
public static class Resources
{
    private static readonly Dictionary<string, Prefab> _prefabs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public static void Register(string path, Func<SceneObject> build) => _prefabs[path] = new Prefab(path, build);

    public static void RegisterAsset(string path, object asset) => _assets[path] = asset;

    public static bool Exists(string path) => _prefabs.ContainsKey(path) || _assets.ContainsKey(path);

    /// <summary>The template at the path, or null.</summary>
    public static Prefab? Load(string path) => _prefabs.GetValueOrDefault(path);

    /// <summary>An asset of the given type at the path, or null.</summary>
    public static T? LoadAsset<T>(string path) where T : class => _assets.GetValueOrDefault(path) as T;

    /// <summary>Creates a new object tree from the template at the path.</summary>
    public static SceneObject Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var prefab = Load(path) ?? throw new KeyNotFoundException($"No resource at '{path}'.");
        return prefab.Instantiate(position, rotation);
    }

    public static IEnumerable<string> Paths => _prefabs.Keys.Concat(_assets.Keys);

    /// <summary>Frees assets no object uses; everything here is built in code, so nothing to free.</summary>
    public static void UnloadUnusedAssets() { }

    internal static void Reset()
    {
        _prefabs.Clear();
        _assets.Clear();
    }
}
