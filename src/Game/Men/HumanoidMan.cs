using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A man with the human body of ten parts: their fixed order, the parts a cut carried away, and how a blade cuts
/// them. Controllers add the gait.
/// </summary>
public abstract partial class HumanoidMan : Man
{
    /// <summary>
    /// Least solver substeps this man needs from his physics world. A leg whipping at tens of radians a second
    /// moves its knee anchor along an arc the solver follows only in straight pieces; each substep shortens the pieces.
    /// The world is only ever raised to this, never lowered, so men sharing a world do not undo each other.
    /// </summary>
    public int physicsSubsteps = 1;
    public ManPart? hips, head, thighL, thighR, lowerLegL, lowerLegR, upperArmL, upperArmR, forearmL, forearmR;
    public Node? footL, footR;

    /// <summary>The ten slots in order, absent parts as null, as of the last <see cref="FillPartOrder"/>.</summary>
    [NonSerialized] protected readonly ManPart?[] partOrder = new ManPart?[10];
    [NonSerialized] readonly List<ManPart> presentParts = new(10);

    public override ManPart? CenterPart => hips;
    public override Vector3 CenterPosition => hips != null ? hips.Node.Position : Node.Position;
    public override Vector3 CenterVelocity => hips?.Velocity ?? Vector3.Zero;

    /// <summary>The present parts in their fixed order; a list the man reuses, so read it before the next call.</summary>
    public override IEnumerable<ManPart> EnumerateParts()
    {
        FillPartOrder();
        presentParts.Clear();
        foreach (var p in partOrder)
            if (p != null) presentParts.Add(p);
        return presentParts;
    }

    /// <summary>Refreshes the ten slots, forgetting parts that are gone.</summary>
    protected ManPart?[] FillPartOrder()
    {
        ForgetLostParts();
        partOrder[0] = hips; partOrder[1] = head; partOrder[2] = thighL; partOrder[3] = thighR;
        partOrder[4] = lowerLegL; partOrder[5] = lowerLegR; partOrder[6] = upperArmL; partOrder[7] = upperArmR;
        partOrder[8] = forearmL; partOrder[9] = forearmR;
        return partOrder;
    }

    /// <summary>Energy of the body without an iterator, for the fixed step.</summary>
    protected float CalcPartsEnergy()
    {
        float e = 0;
        foreach (var p in partOrder)
            if (p != null) e += p.CalcEnergy(GravityY);
        return e;
    }

    /// <summary>Losing a thigh or the hips is fatal.</summary>
    protected bool IsBodyCore(ManPart part) => part == thighL || part == thighR || part == hips;

    /// <summary>Parts and feet a cut carried away are gone for good: the man carries on without them.</summary>
    void ForgetLostParts()
    {
        if (hips != null && !hips.Exists()) hips = null;
        if (head != null && !head.Exists()) head = null;
        if (thighL != null && !thighL.Exists()) thighL = null;
        if (thighR != null && !thighR.Exists()) thighR = null;
        if (lowerLegL != null && !lowerLegL.Exists()) lowerLegL = null;
        if (lowerLegR != null && !lowerLegR.Exists()) lowerLegR = null;
        if (upperArmL != null && !upperArmL.Exists()) upperArmL = null;
        if (upperArmR != null && !upperArmR.Exists()) upperArmR = null;
        if (forearmL != null && !forearmL.Exists()) forearmL = null;
        if (forearmR != null && !forearmR.Exists()) forearmR = null;
        if (footL != null && !footL.Exists()) footL = null;
        if (footR != null && !footR.Exists()) footR = null;
    }
}
