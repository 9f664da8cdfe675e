namespace Ragsprint.Men;

/// <summary>The ground-score man on his legs alone: no assist thrust; a thigh on the ground pulls the feet in under him.</summary>
public sealed class ManDefaultCtrl7 : ManGroundScore
{
    public sealed class Settings : GaitSettings { }

    public Settings settings = new();

    protected override GaitSettings Gait => settings;
    protected override bool ThighLandingsPullFeetIn => true;
}
