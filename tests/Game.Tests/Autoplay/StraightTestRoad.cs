/*
 * Answers road queries with fixed formulas, so a bot's decision depends on its arguments alone:
 * the road parameter s is the point's world z, the centre line is x = 0, and progress reaches 1 at
 * z = 100.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Autoplay;

/// <summary>A straight road along +z, 20 m wide: what the bot sees of it.</summary>
sealed class StraightTestRoad : ITerrain
{
    public void ManualStart(bool zFlipped) { }
    public void SetMaterial(Material material) { }
    public float GetParameterizedPosition(Vector3 worldPoint) => worldPoint.Z;
    public Vector3 GetStartDirection() => Vec.Forward;
    public Vector3 GetRoadCenter(float s) => new(0, 0, s);
    public float GetRoadWidth(float s) => 20;
    public float GetProgress(float s) => s / 100;
    public Quaternion CalcInterpolatedPose(Vector3 worldPoint, float s) => Quaternion.Identity;
}
