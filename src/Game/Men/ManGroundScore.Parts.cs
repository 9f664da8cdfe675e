using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

public abstract partial class ManGroundScore
{
    public ManPart? hips, head, thighL, thighR, lowerLegL, lowerLegR, upperArmL, upperArmR, forearmL, forearmR;
    public Node? footL, footR;

    [NonSerialized] readonly ManPart?[] partOrder = new ManPart?[10];
    [NonSerialized] readonly List<ManPart> presentParts = new(10);

    /// <summary>The present parts in their fixed order; a list the man reuses, so read it before the next call.</summary>
    public override IEnumerable<ManPart> EnumerateParts()
    {
        FillPartOrder();
        presentParts.Clear();
        foreach (var p in partOrder)
            if (p != null) presentParts.Add(p);
        return presentParts;
    }

    void FillPartOrder()
    {
        ForgetLostParts();
        partOrder[0] = hips; partOrder[1] = head; partOrder[2] = thighL; partOrder[3] = thighR;
        partOrder[4] = lowerLegL; partOrder[5] = lowerLegR; partOrder[6] = upperArmL; partOrder[7] = upperArmR;
        partOrder[8] = forearmL; partOrder[9] = forearmR;
    }

    /// <summary>A part or foot a cut carried away is gone for good: the man carries on without it.</summary>
    void ForgetLostParts()
    {
        hips = Kept(hips); head = Kept(head); thighL = Kept(thighL); thighR = Kept(thighR);
        lowerLegL = Kept(lowerLegL); lowerLegR = Kept(lowerLegR); upperArmL = Kept(upperArmL); upperArmR = Kept(upperArmR);
        forearmL = Kept(forearmL); forearmR = Kept(forearmR);
        if (!footL.Exists()) footL = null;
        if (!footR.Exists()) footR = null;
    }

    static ManPart? Kept(ManPart? part) => part.Exists() ? part : null;

    /// <summary>Energy of the body without an iterator, for the fixed step.</summary>
    float CalcEnergy()
    {
        float e = 0;
        foreach (var p in partOrder)
            if (p != null) e += p.CalcEnergy(GravityY);
        return e;
    }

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
        if (entering) PlayFootSound(collision.RelativeVelocity.Length());
    }

    public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal)
    {
        if (part == lowerLegL || part == lowerLegR) return;
        if (!part.Damage(dv, contactPoint, contactNormal)) return;
        if (part == thighL || part == thighR || part == hips) Die(CauseOfDeath.Crash);
        else PlaySe(Se.Break, contactPoint, ManVibration.None);
    }
}
