using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace TruckWorks.Engine.Physics;

/// <summary>What turns a joint allows about its anchor: the angular part of its constraints.</summary>
internal readonly record struct JointAngular(JointAngular.Kind Type, Vector3 Axis = default, float MinDegrees = 0f, float MaxDegrees = 0f)
{
    public enum Kind
    {
        /// <summary>Free turning.</summary>
        Free,

        /// <summary>No turning: the relative rotation at connection is kept.</summary>
        Fixed,

        /// <summary>Swing within <see cref="MaxDegrees"/> of a world axis.</summary>
        Cone,

        /// <summary>Turning about a world axis only, within the limits.</summary>
        Hinge,

        /// <summary>Turning about a world axis only, without limits.</summary>
        FreeHinge,
    }
}

/// <summary>
/// The Jitter constraints of one joint between two bodies (or a body and the world): a ball socket
/// at the anchor and the angular part its kind asks for.
/// </summary>
internal sealed class JointConstraints
{
    private readonly BallSocket _point;
    private readonly Constraint? _angular;

    private JointConstraints(BallSocket point, Constraint? angular)
    {
        _point = point;
        _angular = angular;
    }

    /// <summary>Puts the constraints into the world, in the bodies' current poses.</summary>
    public static JointConstraints Create(PhysicsBody own, PhysicsBody? other, Vector3 worldAnchor, JointAngular angular)
    {
        var world = PhysicsWorld.World;
        var j1 = own.Jitter;
        var j2 = other?.Jitter ?? world.NullBody;
        var socket = world.CreateConstraint<BallSocket>(j1, j2);
        socket.Initialize(worldAnchor);
        Constraint? part = null;
        switch (angular.Type)
        {
            case JointAngular.Kind.Fixed:
                var angle = world.CreateConstraint<FixedAngle>(j1, j2);
                angle.Initialize();
                part = angle;
                break;
            case JointAngular.Kind.Cone:
                var cone = world.CreateConstraint<ConeLimit>(j1, j2);
                cone.Initialize(angular.Axis, AngularLimit.FromDegree(angular.MinDegrees, angular.MaxDegrees));
                part = cone;
                break;
            case JointAngular.Kind.Hinge:
            case JointAngular.Kind.FreeHinge:
                var hinge = world.CreateConstraint<HingeAngle>(j1, j2);
                var limit = angular.Type == JointAngular.Kind.Hinge ? AngularLimit.FromDegree(angular.MinDegrees, angular.MaxDegrees) : AngularLimit.Full;
                hinge.Initialize(angular.Axis, limit);
                part = hinge;
                break;
        }
        return new JointConstraints(socket, part);
    }

    /// <summary>Size of the socket's impulse in the last step.</summary>
    public float PointImpulse => _point.Impulse.Length();

    /// <summary>Size of the angular part's impulse in the last step; 0 without one.</summary>
    public float AngularImpulse => _angular switch
    {
        FixedAngle f => f.Impulse.Length(),
        ConeLimit c => MathF.Abs(c.Impulse),
        HingeAngle h => h.Impulse.Length(),
        _ => 0f,
    };

    public bool HasAngular => _angular != null;

    /// <summary>Takes the constraints out of the world.</summary>
    public void Remove()
    {
        var world = PhysicsWorld.World;
        if (_point.IsValid) world.Remove(_point);
        if (_angular is { IsValid: true }) world.Remove(_angular);
    }
}
