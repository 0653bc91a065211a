namespace TruckWorks.Engine.Core;

/// <summary>Tag names the engine knows; any other text is a valid tag too.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string StartPosition = "StartPosition";
    public const string Item = "Item";
    public const string MainCamera = "MainCamera";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
}
