namespace TruckWorks.Engine.Rendering.Particles;

/// <summary>Where live particles are kept.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system object's space: particles move along with it.</summary>
    Local,

    /// <summary>In the world: particles stay behind when the emitter moves (trails of smoke and dust).</summary>
    World,
}
