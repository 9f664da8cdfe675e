using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Autoplay;

/// <summary>
/// The playtesting finger. From what a player sees (where the man is, which way he moves, the road and the hazards
/// ahead) it decides whether to hold and where the held finger should be: a sideways drag towards a clear line on the
/// road and against his heading error, and an upward drag to lean into straights.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Sideways drag per unit of offset from the chosen line, as a fraction of the half-width.</summary>
    public float lateralGain = 0.25f;
    /// <summary>Sideways drag per radian of heading error.</summary>
    public float headingGain = 0.6f;
    /// <summary>How far ahead on the centre line the bot looks for curves, in metres.</summary>
    public float lookAhead = 12f;
    public float straightLean = 0.5f;
    /// <summary>Curves sharper than this (degrees over the look-ahead) get no lean.</summary>
    public float straightAngle = 12f;
    public float maxSideDrag = 0.3f;
    /// <summary>Extra sideways drag allowed when the man is two metres or more off his line.</summary>
    public float farSideDrag = 0.15f;
    /// <summary>Sideways speed asked for per metre off the chosen line, and its cap (metres per second).</summary>
    public float approachRate = 0.8f, maxApproachSpeed = 1.6f;

    /// <summary>The drag the finger should hold now (normalised by the screen's short side; x right, y up).</summary>
    public Vector2 Decide(ITerrain terrain, Vector3 position, Vector3 velocity, IReadOnlyList<CourseHazard>? hazards = null)
    {
        float s = terrain.GetParameterizedPosition(position);
        var center = terrain.GetRoadCenter(s);
        var pose = terrain.CalcInterpolatedPose(position, s);
        var right = pose.Rotate(Vec.Right);
        var forward = pose.Rotate(Vec.Forward);
        float halfWidth = MathF.Max(1f, terrain.GetRoadWidth(s) * 0.5f);
        float lateralMetres = Vector3.Dot(position - center, right);

        var flatV = new Vector3(velocity.X, 0, velocity.Z);
        var flatF = new Vector3(forward.X, 0, forward.Z).Normalized();
        float heading = 0f;
        if (flatV.Length() > 0.5f && flatF != Vector3.Zero)
            heading = Vec.SignedAngle(flatF, flatV.Normalized(), Vec.Up) * Quat.Deg2Rad;

        float line = hazards is { Count: > 0 }
            ? ChooseLine(terrain, s, lateralMetres, halfWidth, Vector3.Dot(velocity, forward), hazards)
            : 0f;
        float lateral = (lateralMetres - line) / halfWidth;

        // Aim a little into the coming curve: the turn of the road over the look-ahead, as a heading.
        var ahead = terrain.GetRoadCenter(s + lookAhead) - center;
        var aheadFlat = new Vector3(ahead.X, 0, ahead.Z).Normalized();
        float curve = aheadFlat == Vector3.Zero || flatF == Vector3.Zero ? 0f : Vec.SignedAngle(flatF, aheadFlat, Vec.Up);

        // Head for the line: a sideways speed that closes the gap, turned into the heading that gives it.
        float sideSpeedWanted = Math.Clamp(approachRate * (line - lateralMetres), -maxApproachSpeed, maxApproachSpeed);
        float wantedHeading = MathF.Atan2(sideSpeedWanted, MathF.Max(Vector3.Dot(velocity, forward), 2f));
        float x = -(lateralGain * lateral + headingGain * (heading - wantedHeading)) + 0.5f * headingGain * curve * Quat.Deg2Rad;
        // Far off the line (a curve's pull, a hit) the finger may drag further.
        float cap = maxSideDrag + farSideDrag * Math.Clamp((MathF.Abs(lateralMetres - line) - 0.5f) / 1.5f, 0f, 1f);
        x = Math.Clamp(x, -cap, cap);
        float y = MathF.Abs(curve) < straightAngle && MathF.Abs(lateral) < 0.5f ? straightLean : 0f;
        return new Vector2(x, y);
    }
}
