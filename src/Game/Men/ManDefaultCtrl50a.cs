using System.Globalization;
using Ragsprint.Engine.Core;

namespace Ragsprint.Men;

/// <summary>The walker-driven man on the second walker; he logs his lean as it changes.</summary>
public sealed class ManDefaultCtrl50a : ManWalkerCtrl
{
    public Walker2? walker;
    float loggedGoal = float.NaN;

    protected override ILeggedWalker? LeggedWalker => walker;

    /// <summary>
    /// A line per step would be 240 a second through the log's lock and every subscriber, for text the log folds
    /// into one repeat count anyway; so a lean is written when it differs from the last one written.
    /// </summary>
    protected override void OnHipsAngleGoal(float hipsAngleGoal)
    {
        if (hipsAngleGoal == loggedGoal) return;
        loggedGoal = hipsAngleGoal;
        Log.Info(hipsAngleGoal.ToString(CultureInfo.InvariantCulture));
    }
}
