using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Autoplay;

public sealed partial class AutoplayBot
{
    /// <summary>Hazards farther than this (straight-line metres) are not looked at.</summary>
    public float hazardRange = 32f;
    /// <summary>How many seconds ahead the bot predicts where hazards and the man will be.</summary>
    public float horizon = 3.5f;
    /// <summary>How fast the bot assumes the man can change his place across the road, in metres per second.</summary>
    public float sideSpeed = 1.6f;
    /// <summary>Half the man's width and depth plus a safety margin, in metres.</summary>
    public float manHalfWidth = 0.55f, manHalfDepth = 0.45f;
    public float manHeight = 1.9f;
    /// <summary>The least speed along the road the bot plans with, in metres per second.</summary>
    public float runSpeed = 1.5f;
    /// <summary>The bot keeps its line within this fraction of the half-width, off the trough's steep sides.</summary>
    public float lineLimit = 0.55f;
    /// <summary>Balls that sweep more of the road than this (metres) while meeting the man are not dodged sideways.</summary>
    public float maxDodgedSweep = 3f;
    /// <summary>How far towards a launcher's side of the road the bot runs while passing it, as a fraction of the half-width.</summary>
    public float launcherSideShare = 0.4f;
    /// <summary>Along the road, how far before and after a launcher the bot keeps to its side, in metres.</summary>
    public float launcherZoneAhead = 22f, launcherZoneBehind = 4f;

    const int MaxTracked = 64;
    const int Candidates = 41;
    const float Gravity = 9.81f;

    // What one hazard does to the man's strip of road: while the gap along the road closes over [T0, T1] it covers
    // the lateral span [Lo, Hi] (metres from the centre line, swept over that window).
    struct Threat
    {
        public float T0, T1, Lo, Hi, Weight;
    }

    readonly Threat[] threats = new Threat[MaxTracked];
    float lastLine;

    /// <summary>The line last chosen, in metres right of the centre line.</summary>
    public float Line => lastLine;

    /// <summary>Forgets the line, for a new run of a level.</summary>
    public void Reset() => lastLine = 0f;

    /// <summary>
    /// The line (metres right of the centre) the man should run on: the clear place nearest the centre and nearest
    /// where he is, reachable before each hazard's arrival.
    /// </summary>
    float ChooseLine(ITerrain terrain, float s, float lateral, float halfWidth, float alongSpeed, IReadOnlyList<CourseHazard> hazards)
    {
        // A man nearly stopped still means to run on: the gap to what is ahead closes at least this fast.
        float manSpeed = MathF.Max(alongSpeed, runSpeed);
        var manAt = terrain.GetRoadCenter(s);
        int n = 0;
        float launcherSide = 0f;
        for (int i = 0; i < hazards.Count && n < MaxTracked; i++)
        {
            if (hazards[i].Kind == HazardKind.Launcher) launcherSide += LauncherPull(terrain, hazards[i], s, manAt, halfWidth);
            else if (Track(terrain, hazards[i], s, manAt, manSpeed, out threats[n])) n++;
        }
        // Near a launcher, run on its side of the road: a hit then throws the man across the road, not off it.
        float home = Math.Clamp(launcherSide, -1f, 1f) * launcherSideShare * halfWidth;

        float limit = halfWidth * lineLimit;
        float best = lastLine, bestCost = float.MaxValue;
        for (int k = 0; k < Candidates; k++)
        {
            float c = -limit + 2f * limit * k / (Candidates - 1);
            float cost = 0.08f * MathF.Abs(c - home) + 0.02f * MathF.Abs(c - lateral) + 0.01f * MathF.Abs(c - lastLine);
            for (int j = 0; j < n; j++) cost += Blocked(threats[j], lateral, c);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        lastLine = best;
        return best;
    }

    /// <summary>How much running towards <paramref name="line"/> from <paramref name="lateral"/> meets the threat.</summary>
    float Blocked(in Threat t, float lateral, float line)
    {
        float Place(float time) => lateral + Math.Clamp(line - lateral, -sideSpeed * time, sideSpeed * time);
        float a = Place(t.T0), b = Place(t.T1);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        if (hi < t.Lo || lo > t.Hi) return 0f;
        // Deeper inside the span costs more, so a partial overlap still prefers its cleaner edge.
        float depth = MathF.Min(hi - t.Lo, t.Hi - lo);
        return t.Weight * (1f + depth);
    }

    /// <summary>−1 or +1 (the launcher's side) while the man is in its zone, else 0.</summary>
    float LauncherPull(ITerrain terrain, in CourseHazard h, float s, Vector3 manAt, float halfWidth)
    {
        if (Vector3.DistanceSquared(h.Center, manAt) > hazardRange * hazardRange) return 0f;
        float hs = terrain.GetParameterizedPosition(h.Center);
        float ds = hs - s;
        if (ds > launcherZoneAhead || ds < -launcherZoneBehind) return 0f;
        var c = terrain.GetRoadCenter(hs);
        float lat = Vector3.Dot(h.Center - c, terrain.CalcInterpolatedPose(h.Center, hs).Rotate(Vec.Right));
        return MathF.Abs(lat) < halfWidth * 0.5f ? 0f : MathF.Sign(lat);
    }

    bool Track(ITerrain terrain, in CourseHazard h, float s, Vector3 manAt, float manSpeed, out Threat threat)
    {
        threat = default;
        if (Vector3.DistanceSquared(h.Center, manAt) > hazardRange * hazardRange) return false;
        float hs = terrain.GetParameterizedPosition(h.Center);
        float ds = hs - s;
        var c = terrain.GetRoadCenter(hs);
        var pose = terrain.CalcInterpolatedPose(h.Center, hs);
        var right = pose.Rotate(Vec.Right);
        var forward = pose.Rotate(Vec.Forward);
        // Behind the man only what catches up with him matters (balls fired from behind).
        if (ds < -4f && Vector3.Dot(h.Velocity, forward) <= manSpeed) return false;
        float lat = Vector3.Dot(h.Center - c, right);
        float height = h.Center.Y - c.Y;
        // Balls that fell off the course are no danger.
        if (height < -3f) return false;
        float vAlong = Vector3.Dot(h.Velocity, forward), vSide = Vector3.Dot(h.Velocity, right);
        float alongExtent = MathF.Abs(Vector3.Dot(h.HalfLength, forward)) + h.Radius;
        float sideExtent = MathF.Abs(Vector3.Dot(h.HalfLength, right)) + h.Radius;

        float reach = alongExtent + manHalfDepth;
        float closing = vAlong - manSpeed;
        float t0, t1;
        if (MathF.Abs(closing) < 1e-3f)
        {
            if (MathF.Abs(ds) > reach) return false;
            (t0, t1) = (0f, horizon);
        }
        else
        {
            float ta = (-reach - ds) / closing, tb = (reach - ds) / closing;
            (t0, t1) = (MathF.Min(ta, tb), MathF.Max(ta, tb));
        }
        t0 = MathF.Max(t0, 0f);
        t1 = MathF.Min(t1, horizon);
        if (t1 < t0) return false;

        if (h.Kind == HazardKind.Ball)
        {
            // A ball in flight may pass over the man's head by the time he meets it.
            float vy = h.Velocity.Y;
            float y0 = height + vy * t0 - 0.5f * Gravity * t0 * t0, y1 = height + vy * t1 - 0.5f * Gravity * t1 * t1;
            if (MathF.Min(y0, y1) - h.Radius > manHeight + 0.5f) return false;
        }
        else if (height - h.HalfHeight > manHeight + 0.3f && h.Velocity.Y >= -0.5f)
            return false; // a raised door, not on its way down

        float l0 = lat + vSide * t0, l1 = lat + vSide * t1;
        // A ball crossing the road sweeps it all: running for the edge only meets the next one there.
        if (MathF.Abs(l1 - l0) > maxDodgedSweep) return false;
        float half = sideExtent + manHalfWidth;
        threat.T0 = t0;
        threat.T1 = t1;
        threat.Lo = MathF.Min(l0, l1) - half;
        threat.Hi = MathF.Max(l0, l1) + half;
        threat.Weight = (h.Kind == HazardKind.Ball ? 3f : 6f) / (0.5f + t0);
        return true;
    }
}
