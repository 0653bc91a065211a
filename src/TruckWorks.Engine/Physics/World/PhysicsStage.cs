using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>Physics' part in the frame: the world steps with each fixed step; exits of destroyed colliders go out at frame end.</summary>
internal sealed class PhysicsStage : IFixedStepStage, IFrameEndStage, IResetStage
{
    public void FixedStep(float deltaTime) => PhysicsWorld.Step(deltaTime);

    public void FrameEnd() => PhysicsWorld.Contacts.FlushPendingExits();

    public void Reset()
    {
        PhysicsWorld.Reset();
        Physics.Reset();
    }
}
