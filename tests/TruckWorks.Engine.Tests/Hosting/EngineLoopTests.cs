/*
 * Checks the order in which EngineLoop calls added parts and behaviours within a frame, and what
 * adding, removing and resetting do to the list of parts. The helpers write a line to a shared
 * journal whenever a stage calls them, and the tests compare the whole journal after host.Step. A
 * missing, doubled or misplaced call therefore fails the comparison.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Hosting;

public class EngineLoopTests : EngineTestBase
{
    private sealed class Keys : IInputSource
    {
        /// <summary>
        /// Reports W as held at every sampling and never lets it go.
        /// </summary>
        public void Sample(InputSnapshot into) => into.KeysHeld.Add(Key.W);
    }

    /// <summary>A game part that takes part in every stage and notes what it saw.</summary>
    private sealed class Part(List<string> journal) : IFrameStartStage, IFixedStepStage, IFrameEndStage, IResetStage
    {
        /// <summary>
        /// Notes the key state to prove that input is sampled before the frame-start stage runs.
        /// </summary>
        public void FrameStart() => journal.Add(InputState.GetKey(Key.W) ? "start (W held)" : "start");
        public void FixedStep(float deltaTime) => journal.Add($"fixed {deltaTime:0.00}");
        public void FrameEnd() => journal.Add("end");
        public void Reset() => journal.Add("reset");
    }

    [Fact]
    public void An_added_part_runs_in_its_stages_in_frame_order_until_a_reset_removes_it()
    {
        var journal = new List<string>();
        InputState.Source = new Keys();
        var obj = new SceneObject("o");
        var probe = obj.AddComponent<Probe>();
        probe.Journal = journal;
        // Destroying the object in Update does not cut the frame short: LateUpdate still follows,
        // then OnDisable and OnDestroy, all before the frame-end stage.
        probe.OnUpdate = p => SceneObject.Destroy(p.SceneObject);
        var part = new Part(journal);
        EngineLoop.Add(part);
        // The second add of the same part has no effect, as the journal shows one call per stage.
        EngineLoop.Add(part);

        host.Step();
        Assert.Equal(["start (W held)", "p.Start", "p.FixedUpdate", "fixed 0.02", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy", "end"], journal);

        journal.Clear();
        EngineLoop.Reset();
        host.Step();
        // The part gets its Reset call and is then dropped, so the step after it adds nothing.
        Assert.Equal(["reset"], journal);
    }

    /// <summary>Removes another part when its frame starts.</summary>
    private sealed class Remover(List<string> journal, Func<object> victim) : IFrameStartStage
    {
        public void FrameStart()
        {
            journal.Add("remover");
            EngineLoop.Remove(victim());
            EngineLoop.Remove(this);
        }
    }

    [Fact]
    public void A_part_removed_while_its_stage_runs_does_not_make_the_next_part_miss_the_frame()
    {
        var journal = new List<string>();
        Part? first = null;
        // The victim is passed as a function because first is still null here; it is looked up
        // only when the frame starts.
        var remover = new Remover(journal, () => first!);
        first = new Part(journal);
        var last = new Part(journal);
        EngineLoop.Add(remover);
        EngineLoop.Add(first);
        EngineLoop.Add(last);

        host.Step();
        // The frame-start stage runs every part it began with; the removals count from the next stage on.
        Assert.Equal(["remover", "start", "start", "fixed 0.02", "end"], journal);
        journal.Clear();
        host.Step();
        // Only last is left, so each stage is noted once.
        Assert.Equal(["start", "fixed 0.02", "end"], journal);
    }
}
