using System.Numerics;

namespace Ragsprint.Men;

public abstract partial class ManCtrlBase
{
    /// <summary>A lower leg landing plays a step; nothing else reacts.</summary>
    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider)
    {
        if ((part == lowerLegL || part == lowerLegR) && entering) PlayFootSound(collision.RelativeVelocity.Length());
    }

    /// <summary>Legs take ground blows freely; elsewhere enough damage cuts the part, and a cut core is a crash.</summary>
    public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal)
    {
        if (part == lowerLegL || part == lowerLegR) return;
        if (!part.Damage(dv, contactPoint, contactNormal)) return;
        if (IsBodyCore(part)) Die(CauseOfDeath.Crash);
        else PlaySe(Se.Break, contactPoint, level != null && level.IsMine(this) ? ManVibration.Weak : ManVibration.None);
    }
}
