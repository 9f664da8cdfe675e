using System.Numerics;

namespace Ragsprint.Men;

public sealed partial class ManDefaultCtrl25
{
    /// <summary>
    /// Any touch counts as landed once. A lower leg's touch is a land normal; entering, it restarts the time since the
    /// last landing and sounds a wheel or a step; a wheel's touch rubs the wheel (once a step), and extra friction
    /// drags the contact point along the ground.
    /// </summary>
    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider)
    {
        onceLanded = true;
        bool left = part == lowerLegL;
        if (!left && part != lowerLegR) return;
        if (left)
        {
            landL = true;
            landNormalL = collision.Normal;
        }
        else
        {
            landR = true;
            landNormalR = collision.Normal;
        }
        var tyre = left ? tyreL : tyreR;
        bool onWheel = tyre != null && isFootCollider && tyre.collider != null && ReferenceEquals(part.footCollider, tyre.collider);
        if (entering)
        {
            timeSinceLastLand = 0;
            float speed = collision.RelativeVelocity.Length();
            if (onWheel) PlayTyreSound(speed);
            else PlayFootSound(speed);
        }
        if (onWheel && !(left ? tyreLDriven : tyreRDriven))
        {
            tyre!.Drive(part, collision.Point, lastDeltaTime);
            if (left) tyreLDriven = true;
            else tyreRDriven = true;
        }
        if (settings.additionalFriction != 0)
        {
            var v = part.GetPointVelocity(collision.Point);
            var n = collision.Normal;
            var vt = v - n * Vector3.Dot(v, n);
            part.AddForceAtPosition(-settings.additionalFriction * vt, collision.Point);
        }
    }
}
