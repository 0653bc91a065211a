using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Physics' part in the frame: the world steps with each fixed step. At frame end, exits of destroyed
/// colliders go out, and after a scene load its colliders are built in the loading frame rather than
/// in the first step of the new scene.
/// </summary>
internal sealed class PhysicsStage : IFixedStepStage, IFrameEndStage, IResetStage
{
    private Scene? _sceneSeen;

    public void FixedStep(float deltaTime) => PhysicsWorld.Step(deltaTime);

    public void FrameEnd()
    {
        PhysicsWorld.Contacts.FlushPendingExits();
        if (ReferenceEquals(SceneManager.ActiveScene, _sceneSeen)) return;
        _sceneSeen = SceneManager.ActiveScene;
        PhysicsWorld.Flush();
    }

    public void Reset()
    {
        // The world and its moved colliders go with the engine context.
        PhysicsApi.Reset();
        StepProfile.Enabled = false;
        StepProfile.Clear();
        _sceneSeen = null;
    }
}
