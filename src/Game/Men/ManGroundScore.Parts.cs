/*
 * Keeps ground contacts until ManualFixedUpdate uses them: lower-leg normals feed the leg scores
 * and fade there, thigh flags last one step.
 */
using System.Numerics;

namespace Ragsprint.Men;

public abstract partial class ManGroundScore
{
    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider)
    {
        if (part == lowerLegL) landNormalL = collision.Normal;
        else if (part == lowerLegR) landNormalR = collision.Normal;
        else
        {
            if (part == thighL) thighLLanded = true;
            else if (part == thighR) thighRLanded = true;
            return;
        }
        // Other parts have returned above, so only lower legs sound.
        if (entering) PlayFootSound(collision.RelativeVelocity.Length());
    }
}
