namespace TruckWorks.Engine.Core;

/// <summary>The 32 named physics layers. Indices 0–7 are built in; the game names the rest.</summary>
public static class Layers
{
    public const int Count = 32;
    /// <summary>The layer names of one engine context.</summary>
    internal sealed class State
    {
        public readonly string[] Names = new string[Count];

        public State()
        {
            Array.Fill(Names, "");
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }

    private static string[] Names => EngineContext.Current.LayersState.Names;

    public static string LayerToName(int layer) =>
        layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
            if (Names[i] == name && name.Length > 0) return i;
        return -1;
    }

    /// <summary>Names a user layer (8–31).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 8 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 0-7 are built in.");
        Names[layer] = name;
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
}
