namespace TruckWorks.Engine.Core;

/// <summary>The 32 named physics layers. Indices 0–7 are built in; the game names the rest.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] _names = new string[Count];

    static Layers() => Reset();

    public static string LayerToName(int layer) =>
        layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
            if (_names[i] == name && name.Length > 0) return i;
        return -1;
    }

    /// <summary>Names a user layer (8–31).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 8 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 0-7 are built in.");
        _names[layer] = name;
    }

    /// <summary>Bit mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static void Reset()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }
}
