using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A man with the human body of ten parts (hips, head, thighs, lower legs, upper arms, forearms, always visited in that
/// order, and the foot points at the lower ends of the legs): the parts a cut carried away, the start and step every
/// controller shares, and how a blade or the ground cuts them. Controllers add the gait.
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

    /// <summary>The start every controller shares: looks, level, life, the parts' bodies and the world's substeps.</summary>
    protected void StartBody(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        ReplaceMaterials(materials);
        SetColor(rgb);
        this.level = level;
        Alive = true;
        foreach (var p in FillPartOrder()) p?.BindPhysics();
        RaiseWorldSubsteps(physicsSubsteps);
    }

    /// <summary>Starts every part once the controller is built, and takes the first mass centre.</summary>
    protected void StartParts()
    {
        foreach (var p in FillPartOrder()) p?.ManualStart(this);
        UpdateMassCenter();
    }

    public override void ManualUpdate(float deltaTime, Node? cameraTransform)
    {
        foreach (var p in FillPartOrder()) p?.ManualUpdate(deltaTime, cameraTransform, false);
    }

    /// <summary>The first part of every fixed step: the part list, the mass centre, then each part's own step.</summary>
    protected void StepParts(float deltaTime)
    {
        FillPartOrder();
        UpdateMassCenter();
        foreach (var p in partOrder) p?.ManualFixedUpdate(deltaTime);
    }

    /// <summary>The assist thrust's target: it builds up towards moveForward·targetSpeed while held and fades otherwise.</summary>
    protected static Vector3 StepAssistTarget(Vector3 target, bool active, Vector3 moveForward, float deltaTime,
        float adaptation, float targetSpeed)
    {
        float t = adaptation * deltaTime;
        float k = Math.Clamp(1 - t / targetSpeed, 0, 1);
        target *= k;
        return active ? target + moveForward * t : target;
    }

    /// <summary>Lower legs take the ground without harm; a hard hit may cut any other part, and losing a core part is a crash.</summary>
    public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal)
    {
        if (part == lowerLegL || part == lowerLegR) return;
        if (!part.Damage(dv, contactPoint, contactNormal)) return;
        if (IsBodyCore(part)) Die(CauseOfDeath.Crash);
        else PlaySe(Se.Break, contactPoint, ManVibration.None);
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
