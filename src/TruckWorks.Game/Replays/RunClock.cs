using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Replays;

/// <summary>
/// Counts the fixed steps of the current run and notes the step it ended on, with a hash of
/// every body at that moment: the run's time and its end, free of how frames fell.
/// </summary>
public static class RunClock
{
    /// <summary>Fixed steps since the run started.</summary>
    public static int Steps { get; private set; }

    /// <summary>Steps the run took to its end; -1 while it goes on.</summary>
    public static int EndStep { get; private set; } = -1;

    /// <summary>Every body's state after the run's last step.</summary>
    public static ulong EndHash { get; private set; }

    /// <summary>Called once, after the step the run ended on.</summary>
    public static event Action? Ended;

    public static bool Running => _running;

    private static bool _running;

    /// <summary>Seconds of game time in a number of steps.</summary>
    public static float Seconds(int steps) => steps * Time.FixedDeltaTime;

    private sealed class Stage : IFixedStepStage
    {
        public void FixedStep(float deltaTime)
        {
            if (!_running) return;
            Steps++;
            RunRecorder.AfterStep(Steps);
            if (EndStep >= 0 || !GameManager.instance.isGameFinished) return;
            EndStep = Steps;
            EndHash = PhysicsWorld.StateHash();
            _running = false;
            RunRecorder.Ended(EndStep, EndHash);
            Ended?.Invoke();
        }
    }

    private static readonly Stage stage = new();

    /// <summary>A run starts: its steps are counted from the next one.</summary>
    public static void Begin()
    {
        Steps = 0;
        EndStep = -1;
        EndHash = 0;
        _running = true;
        EngineLoop.Add(stage);
    }

    internal static void ResetStatics()
    {
        Steps = 0;
        EndStep = -1;
        EndHash = 0;
        _running = false;
        Ended = null;
    }
}
