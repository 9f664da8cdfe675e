using System.Globalization;
using Ragsprint.Engine.Core;

namespace Ragsprint.Men;

/// <summary>The walker-driven man on the second walker; he logs his lean every step.</summary>
public sealed class ManDefaultCtrl50a : ManWalkerCtrl
{
    public Walker2? walker;
    float loggedGoal = float.NaN;
    string loggedText = "";

    protected override ILeggedWalker? LeggedWalker => walker;

    protected override void OnHipsAngleGoal(float hipsAngleGoal)
    {
        // A steady lean reuses its text, so holding still writes nothing new.
        if (hipsAngleGoal != loggedGoal)
        {
            loggedGoal = hipsAngleGoal;
            loggedText = hipsAngleGoal.ToString(CultureInfo.InvariantCulture);
        }
        Log.Info(loggedText);
    }
}
