/*
 * Resets rendering's static state by handing the work to the classes that hold it.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Rendering;

/// <summary>Rendering's share of an engine reset.</summary>
internal sealed class RenderingStage : IResetStage
{
    public void Reset()
    {
        // Restores defaults by assigning property by property, so a new setting not added there
        // keeps its old value.
        RenderSettings.Reset();
        ParticleSystem.ResetSeeds();
        QualitySettings.Reset();
        RenderScale.Reset();
    }
}
