using Orvane.HyperCasual;

namespace Ragsprint.Flow;

/// <summary>Tells the player once, for a few seconds, that progress cannot be saved in this session.</summary>
public sealed class SaveWarning(Banner banner)
{
    public const double ShowSeconds = 6;
    public const string Text = "PROGRESS CANNOT BE SAVED";

    double shownAt = double.NaN;
    bool done;

    public void Update(SystemSaveStore store, double unscaledTime)
    {
        if (done) return;
        if (double.IsNaN(shownAt))
        {
            if (store.FailedSaves == 0 && store.SaveBlocked == null) return;
            banner.Show();
            shownAt = unscaledTime;
        }
        else if (unscaledTime - shownAt >= ShowSeconds)
        {
            banner.Hide();
            done = true;
        }
    }
}
