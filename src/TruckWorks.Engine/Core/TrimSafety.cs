namespace TruckWorks.Engine.Core;

/// <summary>Why the reflection the engine does survives the release's trimming.</summary>
internal static class TrimSafety
{
    /// <summary>Justification for looking up members by name on behaviour and Jitter types.</summary>
    public const string KeptWhole =
        "Looks up members of the game's behaviours and of Jitter2 types. The release trims only the assemblies that "
        + "declare themselves trimmable (TrimMode partial); the game's own assemblies and Jitter2 are kept whole.";
}
