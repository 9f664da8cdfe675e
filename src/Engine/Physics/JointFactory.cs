using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ragsprint.Engine.Physics;

/// <summary>How two bodies are held together.</summary>
public enum JointKind
{
    /// <summary>No relative motion.</summary>
    Fixed,
    /// <summary>One rotation about the joint's primary axis, optionally limited.</summary>
    Hinge,
    /// <summary>Free rotation about the anchor, with an optional swing cone and twist range.</summary>
    Ball,
}

/// <summary>World-space description of a joint at its rest pose.</summary>
/// <remarks>
/// For ball joints the swing cone may be elliptical: <see cref="SwingDegrees"/> is the tilt of the axis towards
/// <see cref="Reference"/> (a rotation about the third axis), <see cref="SwingOtherDegrees"/> the tilt at right angles to it.
/// </remarks>
internal readonly record struct JointDesc(
    JointKind Kind, Vector3 Anchor, Vector3 Axis,
    float TwistLowerDegrees, float TwistUpperDegrees, float SwingDegrees,
    Vector3 Reference = default, float SwingOtherDegrees = float.NaN);

internal static class JointFactory
{
    /// <summary>A limit at or beyond ±180° is no limit.</summary>
    public static bool Limited(float lower, float upper) => lower > -180f || upper < 180f;

    /// <summary>Creates the constraints with both bodies at their rest poses.</summary>
    public static void Create(World world, RigidBody parent, RigidBody child, in JointDesc desc, List<Constraint> output)
    {
        var anchor = desc.Anchor.ToJ();
        var axis = Vector3.Normalize(desc.Axis).ToJ();
        var socket = world.CreateConstraint<BallSocket>(parent, child);
        socket.Initialize(anchor);
        output.Add(socket);
        switch (desc.Kind)
        {
            case JointKind.Fixed:
                {
                    var fixedAngle = world.CreateConstraint<FixedAngle>(parent, child);
                    fixedAngle.Initialize();
                    output.Add(fixedAngle);
                    break;
                }
            case JointKind.Hinge:
                {
                    var hinge = world.CreateConstraint<HingeAngle>(parent, child);
                    var limit = Limited(desc.TwistLowerDegrees, desc.TwistUpperDegrees)
                        ? AngularLimit.FromDegree(Math.Clamp(desc.TwistLowerDegrees, -179.9f, 179.9f), Math.Clamp(desc.TwistUpperDegrees, -179.9f, 179.9f))
                        : AngularLimit.Full;
                    hinge.Initialize(axis, limit);
                    output.Add(hinge);
                    break;
                }
            default:
                {
                    float a = desc.SwingDegrees;
                    float b = float.IsNaN(desc.SwingOtherDegrees) ? a : desc.SwingOtherDegrees;
                    if (a == b && a < 180f)
                    {
                        var cone = world.CreateConstraint<ConeLimit>(parent, child);
                        cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(a, 0.01f)));
                        output.Add(cone);
                    }
                    else if (a < 180f || b < 180f)
                    {
                        // Jitter2's elliptical cone wants both semiaxes below 180°; a free side becomes 179°.
                        var cone = world.CreateConstraint<EllipticalConeLimit>(parent, child);
                        cone.Initialize(axis, Vector3.Normalize(desc.Reference).ToJ(),
                            AngularLimit.FromDegree(0f, Math.Clamp(a, 0.01f, 179f)),
                            AngularLimit.FromDegree(0f, Math.Clamp(b, 0.01f, 179f)));
                        output.Add(cone);
                    }
                    if (Limited(desc.TwistLowerDegrees, desc.TwistUpperDegrees))
                    {
                        var twist = world.CreateConstraint<TwistAngle>(parent, child);
                        twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(desc.TwistLowerDegrees, -179.9f, 179.9f), Math.Clamp(desc.TwistUpperDegrees, -179.9f, 179.9f)));
                        output.Add(twist);
                    }
                    break;
                }
        }
    }

    public static void Remove(World world, List<Constraint> constraints, bool removeFromWorld)
    {
        if (removeFromWorld)
            foreach (var c in constraints)
                if (c.IsValid) world.Remove(c);
        constraints.Clear();
    }
}
