using System.Numerics;
using Orvane;

namespace Ragsprint.Men;

public abstract partial class ManCtrlBase
{
    PidController3? fixPid;
    Vector3 fixPoint;
    float tiltMultiplier = 1;

    public bool IsFixed => fixPid != null;
    public Vector3 FixPoint => fixPoint;
    public float TiltMultiplier => tiltMultiplier;

    /// <summary>Pins the hips where they are now; a displayed man keeps it until his scene goes.</summary>
    public override void Fix(PidSettings pid)
    {
        fixPid = new PidController3(pid);
        fixPoint = hips?.MassCenter ?? CenterPosition;
    }

    public override void SetTiltMultiplier(float value) => tiltMultiplier = value;

    /// <summary>
    /// The lean a rival is allowed: the multiplier (taken in [0, 1]) scales the lean above the minimum, so a rival
    /// ahead of the player leans less.
    /// </summary>
    protected float ScaleLean(float lean, float tiltXAngleMin) =>
        tiltXAngleMin + Math.Clamp(tiltMultiplier, 0, 1) * (lean - tiltXAngleMin);

    /// <summary>Pulls the hips back to the holding point, unscaled by the tension.</summary>
    protected void PullToFixPoint(float deltaTime)
    {
        if (fixPid == null || hips == null) return;
        hips.AddForce(fixPid.Update(hips.MassCenter, fixPoint, deltaTime, 1, 0));
    }
}
