namespace Ragsprint.Men;

/// <summary>The walker-driven man on the first walker.</summary>
public sealed class ManDefaultCtrl50 : ManWalkerCtrl
{
    public Walker? walker;

    protected override ILeggedWalker? LeggedWalker => walker;
}
