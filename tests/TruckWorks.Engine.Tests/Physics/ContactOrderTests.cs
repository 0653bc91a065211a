using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class ContactOrderTests : EngineTestBase
{
    /// <summary>
    /// Boxes landing in the same step, stacking, falling asleep and woken by one more: through all of
    /// it the solver sees the awake contacts by ascending shape ids, and every contact is still the
    /// one its pair's handle leads to.
    /// </summary>
    [Fact]
    public void The_solver_gets_the_awake_contacts_in_shape_order_and_every_handle_still_finds_its_own()
    {
        Scenes.Ground();
        for (var i = 0; i < 6; i++) Scenes.Box("Crate " + i, new Vector3(i * 1.05f, 0.6f + 0.01f * (i % 2), 0));
        for (var i = 0; i < 5; i++) Scenes.Box("Upper " + i, new Vector3(0.5f + i * 1.05f, 1.7f, 0));
        var world = PhysicsWorld.World;
        var steps = 0;
        var checkedContacts = 0;
        var failures = new List<string>();
        world.PostSubStep += _ =>
        {
            steps++;
            var active = world.RawData.ActiveContacts;
            for (var i = 0; i < active.Length; i++)
            {
                var key = active[i].Key;
                if (i > 0)
                {
                    var before = active[i - 1].Key;
                    if (before.Key1 > key.Key1 || before.Key1 == key.Key1 && before.Key2 >= key.Key2)
                        failures.Add($"step {steps}: ({before.Key1},{before.Key2}) before ({key.Key1},{key.Key2})");
                }
                if (!world.GetArbiter(key.Key1, key.Key2, out var arbiter) || arbiter.Handle.Data.Key.Key1 != key.Key1 || arbiter.Handle.Data.Key.Key2 != key.Key2)
                    failures.Add($"step {steps}: the handle of ({key.Key1},{key.Key2}) leads elsewhere");
                checkedContacts++;
            }
        };

        host.StepSeconds(6);
        var sleepers = SceneObject.FindObjectsOfType<Rigidbody>().Count(b => b.IsSleeping());
        Scenes.Box("Late", new Vector3(2.6f, 4f, 0));
        host.StepSeconds(3);

        Assert.Empty(failures);
        Assert.True(checkedContacts > 500, $"{checkedContacts} contacts checked");
        Assert.True(sleepers > 0, "the stack fell asleep before the late box woke it");
        // Still a plausible stack: nothing sank through the ground or flew off.
        foreach (var body in SceneObject.FindObjectsOfType<Rigidbody>())
            Assert.InRange(body.Position.Y, 0.4f, 3f);
    }
}
