/*
 * Checks that drawing shows a body between its last two physics steps while game code keeps seeing
 * the exact step poses. MovingBox sets up a body at constant speed and spin with a child attached,
 * StepProbe notes the poses around each step, and DrawProbe, acting as the renderer, notes the
 * poses at the start of drawing. Each frame adds one entry to both, so entry i of one list belongs
 * to entry i of the other. The tests then compare drawn poses with the blend expected from the
 * steps.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class InterpolationTests : EngineTestBase
{
    /// <summary>Sees what a renderer would draw: the poses at the start of drawing.</summary>
    private sealed class DrawProbe(Func<(Vector3, Quaternion, Vector3)> read) : IFrameRenderer
    {
        public readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Child, float Fraction)> Drawn = new();

        public void BeginDraw()
        {
            // Reads the poses now, since they are the blended ones only while drawing and are put
            // back before the step returns.
            var (p, r, c) = read();
            Drawn.Add((p, r, c, Time.FixedStepFraction));
        }

        public void EndDraw() { }
    }

    /// <summary>The step poses game code sees: before the frame's last step (in FixedUpdate) and after it (in LateUpdate).</summary>
    private sealed class StepProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, because LateUpdate uses it without a null
        /// check.
        /// </summary>
        public Transform? child;
        public Vector3 before, after;
        public Quaternion beforeRot, afterRot;
        public readonly List<(Vector3 Position, Quaternion Rotation, Vector3 ChildLocal, Quaternion ChildLocalRot)> local = new();
        public readonly List<(Vector3 Before, Quaternion BeforeRot, Vector3 After, Quaternion AfterRot)> steps = new();

        /// <summary>
        /// Runs ahead of the physics step and is overwritten by each later one, so it ends up
        /// holding the pose before the frame's last step. In a frame without a step it keeps its
        /// old value, which still belongs to the latest step.
        /// </summary>
        protected internal override void FixedUpdate() => (before, beforeRot) = (Transform.Position, Transform.Rotation);

        protected internal override void LateUpdate()
        {
            (after, afterRot) = (Transform.Position, Transform.Rotation);
            steps.Add((before, beforeRot, after, afterRot));
            // Local poses are kept as well because they can be compared bit for bit, free of the
            // rounding that comes with working out a child's world pose.
            local.Add((Transform.LocalPosition, Transform.LocalRotation, child!.LocalPosition, child.LocalRotation));
        }
    }

    private static (SceneObject Box, Rigidbody Body, Transform Child, StepProbe Probe) MovingBox()
    {
        // With no gravity here and no drag below, speed and spin stay constant, so the distance
        // moved per frame can be predicted.
        Engine.Physics.PhysicsApi.Gravity = Vector3.Zero;
        var box = Scenes.Box("Truck", new Vector3(0f, 5f, 0f), size: new Vector3(2f, 1f, 4f));
        var child = SceneObject.Create("Wheel", Vector3.Zero, Quaternion.Identity);
        child.Transform.SetParent(box.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1f, -0.5f, 1.5f);
        var body = box.GetComponent<Rigidbody>()!;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        // The speed is sqrt(12² + 3²) = 12.369 m/s, the figure the tests use for expected
        // distances.
        body.Velocity = new Vector3(12f, 0f, -3f);
        body.AngularVelocity = new Vector3(0f, 0.8f, 0f);
        var probe = box.AddComponent<StepProbe>();
        probe.child = child.Transform;
        return (box, body, child.Transform, probe);
    }

    /// <summary>
    /// Compares the bits and not the values, so even a rounding difference in the last place or a
    /// changed sign of zero counts as different.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Stricter than comparing rotations: q and -q turn a body the same way but are not the same
    /// here.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) => Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 50)]
    public void Drawn_poses_blend_the_last_two_steps_by_the_step_fraction_and_step_poses_come_back_bit_for_bit(double frame)
    {
        var (box, body, child, probe) = MovingBox();
        var draw = new DrawProbe(() => (box.Transform.Position, box.Transform.Rotation, child.Position));
        var inLateUpdate = new List<(Vector3, Quaternion)>();
        // A host of its own, because the frame length is the test's parameter and the renderer has
        // to be the probe.
        var headless = new HeadlessHost(frame) { Renderer = draw };
        Engine.Physics.PhysicsApi.Interpolation = true;

        for (var i = 0; i < 120; i++)
        {
            headless.Step();
            // Everything after drawing sees the step pose, exactly as it was before drawing.
            var (pos, rot, childPos, childRot) = probe.local[^1];
            Assert.True(Same(pos, box.Transform.LocalPosition) && Same(rot, box.Transform.LocalRotation), $"frame {i}: step pose not put back");
            Assert.True(Same(childPos, child.LocalPosition) && Same(childRot, child.LocalRotation), $"frame {i}: child pose changed");
            Assert.True(Same(probe.after, box.Transform.Position), $"frame {i}");
            // Read after the step has returned and the step poses are back, so the interpolated
            // values must be available separately from the transform.
            inLateUpdate.Add((body.InterpolatedPosition, body.InterpolatedRotation));
        }

        var steady = new List<float>();
        // Leaves out the first ten frames, so that the body is well under way and an earlier drawn
        // frame exists to measure from.
        for (var i = 10; i < draw.Drawn.Count; i++)
        {
            var d = draw.Drawn[i];
            var s = probe.steps[i];
            // For example, one step covers 12 * 0.02 = 0.24 m along X, so at a fraction of 0.25
            // the body is drawn 0.06 m past its earlier pose.
            var expected = Vector3.Lerp(s.Before, s.After, d.Fraction);
            Assert.True(Vector3.Distance(expected, d.Position) < 1e-4f, $"frame {i}: drawn {d.Position}, expected {expected} at {d.Fraction:F3}");
            var expectedRot = Quaternion.Slerp(s.BeforeRot, s.AfterRot, d.Fraction);
            // The absolute value is needed because q and -q are the same rotation and give a dot
            // product of 1 or -1.
            Assert.True(MathF.Abs(Quaternion.Dot(expectedRot, d.Rotation)) > 1f - 1e-6f, $"frame {i}: rotation");
            // What hangs under the body comes along.
            var childExpected = d.Position + Vector3.Transform(new Vector3(1f, -0.5f, 1.5f), d.Rotation);
            // The child was never moved itself; it must appear at its local offset turned and
            // shifted by the drawn pose of its parent.
            Assert.True(Vector3.Distance(childExpected, d.Child) < 1e-4f, $"frame {i}: child at {d.Child}, expected {childExpected}");
            // A follower reading the drawn pose in LateUpdate gets what is drawn.
            Assert.True(Vector3.Distance(inLateUpdate[i].Item1, d.Position) < 1e-5f, $"frame {i}: interpolated position");
            steady.Add(Vector3.Distance(d.Position, draw.Drawn[i - 1].Position));
        }
        // At steady speed every frame moves the same distance, whatever the frame rate.
        var want = 12.369f * (float)frame;
        // At 60 frames a second this is 12.369 / 60, about 0.206 m for every frame, although some
        // frames run no physics step.
        Assert.All(steady, m => Assert.Equal(want, m, 0.002f));
    }

    [Fact]
    public void Without_interpolation_a_60_fps_frame_shows_zero_or_one_step_of_movement()
    {
        var (box, _, child, _) = MovingBox();
        var draw = new DrawProbe(() => (box.Transform.Position, box.Transform.Rotation, child.Position));
        // Interpolation is not switched on here, so the test relies on it being off by default.
        var headless = new HeadlessHost(1.0 / 60) { Renderer = draw };

        headless.Step(120);

        var moves = draw.Drawn.Skip(10).Zip(draw.Drawn.Skip(11), (a, b) => Vector3.Distance(a.Position, b.Position)).ToList();
        // With 50 steps a second and 60 frames, about one frame in six has no step and shows no
        // movement; the others show a whole step of about 0.247 m.
        Assert.Contains(moves, m => m < 1e-6f);
        Assert.Contains(moves, m => MathF.Abs(m - 12.369f * 0.02f) < 0.002f);
    }

    /// <summary>Puts its object elsewhere in one frame's Update.</summary>
    private sealed class Teleporter : Behaviour
    {
        public int atFrame;
        public Vector3 to;

        protected internal override void Update()
        {
            // The exact match makes the jump happen in a single frame, after which the body moves
            // on by itself.
            if (Time.FrameCount == atFrame) Transform.Position = to;
        }
    }

    [Fact]
    public void A_body_put_elsewhere_by_game_code_is_drawn_there_not_slid_over()
    {
        var (box, body, child, _) = MovingBox();
        var draw = new DrawProbe(() => (box.Transform.Position, box.Transform.Rotation, child.Position));
        var headless = new HeadlessHost(1.0 / 60) { Renderer = draw };
        Engine.Physics.PhysicsApi.Interpolation = true;
        var far = new Vector3(500f, 5f, 500f);
        var teleporter = box.AddComponent<Teleporter>();
        // Gives the body a history of steps, so there is an old pose from which a wrong blend
        // could start.
        headless.Step(30);
        // Counts from the last finished frame, so the jump falls in the first of the five frames
        // below.
        teleporter.atFrame = Time.FrameCount + 1;
        teleporter.to = far;

        headless.Step(5);

        // The frame it is put there, and the frames after, draw it at the new place, moving on from there.
        var after = draw.Drawn.Skip(30).Select(d => Vector3.Distance(d.Position, far)).ToList();
        // Exactly zero: the jump comes after the frame's physics step, and any blend with the old
        // pose would leave the body far away.
        Assert.Equal(0f, after[0]);
        // Five frames at 60 a second hold at most five steps, so the body can be no more than
        // about 1.24 m from the new place, against hundreds of metres if it slid over.
        Assert.All(after, d => Assert.True(d < 12.369f * 5 * 0.02f, $"drawn {d:F2} m from where it was put"));
        Assert.True(Vector3.Distance(body.InterpolatedPosition, far) < 2f);
    }
}
