using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

public abstract partial class HumanoidMan
{
    /// <summary>A blade of the course or of another man touched a part: cut it through the contact, pushing the halves apart.</summary>
    public override void OnHitBlade(ManPart part, IBlade blade, Vector3 contactPoint, Vector3 contactNormal)
    {
        var n = Vector3.Cross(contactNormal, blade.EdgeVector).Normalized();
        if (!part.Cut(new Plane(n, -Vector3.Dot(n, contactPoint)), false)) return;
        if (IsBodyCore(part)) Die(blade.Node.GetComponentInParent<Player>() != null ? CauseOfDeath.MyBlade : CauseOfDeath.OtherBlade);
        else PlaySe(Se.Break, contactPoint, ManVibration.None);
    }

    /// <summary>A part entered a blade's trigger: cut it through the blade's edge along its motion, without a push.</summary>
    public override void OnHitBladeTrigger(ManPart part, IBlade blade)
    {
        var n = Vector3.Cross(blade.EdgeVector, part.Velocity).Normalized();
        if (!part.Cut(new Plane(n, -Vector3.Dot(n, blade.EdgeCenter)), true)) return;
        if (IsBodyCore(part)) Die(CauseOfDeath.OtherBlade);
        else PlaySe(Se.Break, part.MassCenter, ManVibration.None);
    }
}
