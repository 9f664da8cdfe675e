namespace Ragsprint.Men;

/// <summary>The ground-score man as it stands: an assist thrust, the asset's gains, thigh landings ignored.</summary>
public sealed class ManDefaultCtrl2 : ManGroundScore
{
    public sealed class Settings : AssistedGaitSettings { }

    public Settings settings = new();

    protected override GaitSettings Gait => settings;
    protected override AssistedGaitSettings? Assist => settings;
}
