using System.Runtime.CompilerServices;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.menu;

/// <summary>Level after level as the menu's loading page loads them: only the level in play stays in memory.</summary>
public class LevelChangeMemoryTests : MenuTestScene
{
    /// <summary>A level of every world: city, mountains, winter, forest, desert, night city, islands, special.</summary>
    private static readonly (string Truck, int Id)[] round =
    [
        ("Ford F550", 0), ("Ford F550", 1), ("Ford F550", 2), ("Ford F550", 3),
        ("Ford F550", 4), ("Ford F550", 5), ("Ford F550", 6), ("Mack DM600", 6),
    ];

    /// <summary>Plays a level for half a second; returns the live heap then and weak references to the level's objects.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (long Heap, List<WeakReference<SceneObject>> Objects) play((string Truck, int Id) l)
    {
        var level = GameDriver.SelectLevel(l.Truck, l.Id)!;
        var load = SceneManager.LoadSceneAsync(level.scene);
        Assert.True(host.RunUntil(() => load.IsDone && SceneObject.FindObjectOfType<TruckController>() != null, 3000),
            $"{l.Truck}/{l.Id} did not start");
        host.Step(25);
        var objects = SceneManager.ActiveScene.AllObjects().Select(o => new WeakReference<SceneObject>(o)).ToList();
        return (GC.GetTotalMemory(forceFullCollection: true), objects);
    }

    [Fact]
    public void a_level_change_leaves_nothing_of_the_old_level_and_the_heap_flat()
    {
        var heaps = new List<long>();
        var worlds = new List<string>();
        List<WeakReference<SceneObject>>? previous = null;
        for (var i = 0; i < 3 * round.Length; i++)
        {
            var (heap, objects) = play(round[i % round.Length]);
            heaps.Add(heap);
            worlds.Add(SceneManager.ActiveSceneName);
            if (previous != null)
            {
                var kept = previous.Count(w => w.TryGetTarget(out _));
                Assert.True(kept == 0, $"change {i}: {kept} of {previous.Count} objects of the level before are still alive");
            }
            previous = objects;
        }

        Assert.Equal(["city", "mountains", "winter", "forest", "desert", "night city", "islands", "special"], worlds.Distinct());

        // The first round made each world's plan and sound once; later rounds add nothing.
        const long margin = 4L << 20;
        for (var i = 0; i < round.Length; i++)
        {
            long second = heaps[round.Length + i], third = heaps[2 * round.Length + i];
            Assert.True(third - second < margin, $"{round[i].Truck}/{round[i].Id}: {second >> 20} MB on the second visit, {third >> 20} MB on the third");
        }
    }
}
