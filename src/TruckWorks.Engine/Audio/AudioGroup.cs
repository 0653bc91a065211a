namespace TruckWorks.Engine.Audio;

/// <summary>The mix bus a source plays into; every group has its own gain in the mix.</summary>
public enum AudioGroup
{
    Effects,
    Engine,
    Music,
    Ambience,
    Interface,
}
