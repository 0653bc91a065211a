/*
 * Checks that leaving a level lets its objects be garbage collected. One level of falling boxes is
 * loaded, stepped and replaced by a nearly empty one, and only weak references to the boxes are
 * carried out. After a few more steps and a forced collection, a box that can still be reached is
 * being held by the engine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class LevelChangeTests : EngineTestBase
{
    private const int Boxes = 40;

    private static void Level(Scene _)
    {
        Scenes.Ground();
        for (var i = 0; i < Boxes; i++)
        {
            // With 40 boxes x runs from -40 to 38 in steps of 2, so the boxes fall side by side
            // without touching.
            var box = SceneObject.Create($"Box {i}", new Vector3(i * 2f - Boxes, 3f, 0), Quaternion.Identity);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }
    }

    [Fact]
    public void Bodies_that_moved_in_the_last_step_of_a_level_do_not_keep_it_after_the_change()
    {
        SceneManager.Register("level", Level);
        SceneManager.Register("empty", _ => new SceneObject("nothing"));
        var old = PlayThenLeave();
        // A few steps in the next level: fewer than the boxes that moved in the old one's last step.
        host.Step(5);
        // The second collection picks up objects that were kept until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = old.Count(w => w.TryGetTarget(out _));
        Assert.True(kept == 0, $"{kept} of {Boxes} boxes of the old level are still held");
    }

    /// <summary>
    /// Inlined, the strong references in these locals could stay in the caller's frame and keep the
    /// boxes alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference<SceneObject>> PlayThenLeave()
    {
        var load = SceneManager.LoadSceneAsync("level");
        Assert.True(host.RunUntil(() => load.IsDone, 20));
        // Falling: every box is in the broad phase's moved list each step.
        host.Step(10);
        var boxes = SceneObject.FindObjectsOfType<Rigidbody>().Select(r => r.SceneObject).ToList();
        Assert.Equal(Boxes, boxes.Count);
        // Ten steps of 0.02 s drop a box by about 0.2 m, from 3 to near 2.8, which is still well
        // above the ground.
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Y < 2.9f, "the boxes did not fall"));
        var next = SceneManager.LoadSceneAsync("empty");
        Assert.True(host.RunUntil(() => next.IsDone, 20));
        Assert.All(boxes, b => Assert.False(b.IsAlive));
        return boxes.Select(b => new WeakReference<SceneObject>(b)).ToList();
    }
}
