using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Men;

public abstract partial class ManCtrlBase
{
    /// <summary>Hand offset between the base and the full-lean place; not clamped, so a lean under the base goes past it.</summary>
    public static Vector3 CalcForearmOffset(float lean, float baseTilt, float maxTilt, Vector3 atBase, Vector3 atMax)
    {
        float z = maxTilt > baseTilt ? (lean - baseTilt) / (maxTilt - baseTilt) : 0;
        return atBase + z * (atMax - atBase);
    }

    /// <summary>
    /// The hands go to <paramref name="offset"/> (sideways, up, forward) from the hips' centre of mass, as hard as the
    /// man is tense; the hips take the reaction.
    /// </summary>
    protected void DriveForearms(Vector3 offset, Vector3 forward, PidController3 leftPid, PidController3 rightPid,
        float forceFactor, float deltaTime)
    {
        if (hips == null) return;
        var side = Vector3.Cross(Vec.Up, forward);
        var center = hips.MassCenter + Vec.Up * offset.Y + forward * offset.Z;
        DriveForearm(forearmL, leftPid, center - side * offset.X, forceFactor, deltaTime);
        DriveForearm(forearmR, rightPid, center + side * offset.X, forceFactor, deltaTime);
    }

    void DriveForearm(ManPart? forearm, PidController3 pid, Vector3 target, float forceFactor, float deltaTime)
    {
        if (forearm == null) return;
        var f = pid.Update(forearm.MassCenter, target, deltaTime, 1, 0) * forceFactor;
        forearm.AddForce(f);
        hips!.AddForce(-f);
    }

    /// <summary>The start of every step: the mass centre, then the parts' own step and the watchdog. Returns whether the man lived at its start.</summary>
    protected bool BeginStep(float deltaTime)
    {
        UpdateMassCenter();
        bool alive = Alive;
        StepPartsAndWatchEnergy(deltaTime);
        return alive;
    }
}
