using System.Numerics;

namespace Ragsprint.Walkers;

/// <summary>A stepping module that owns a man's hips balance and legs; the man hands it a lean and a direction each step.</summary>
public interface ILeggedWalker
{
    void ManualStart();

    /// <param name="hipsAngleGoal">requested lean, degrees</param>
    /// <param name="forwardGoal">running direction; its vertical part is ignored</param>
    /// <param name="pidFactor">0..1, scales every output and is the controllers' output fraction</param>
    /// <param name="backCalculationTt">anti-windup tracking time of the controllers</param>
    void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor, float backCalculationTt);
}
