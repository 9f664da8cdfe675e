using System.Globalization;

namespace Ragsprint.Tools.Report;

/// <summary>
/// Shows how far the report is: on a terminal one line redrawn in place, otherwise (a log file, a test) a plain line
/// at every tenth of the way.
/// </summary>
public sealed class ProgressBar(TextWriter output, int total, bool interactive)
{
    const int Width = 30;
    readonly DateTime started = DateTime.UtcNow;
    int done, failed, lastTenth = -1;

    public void Step(RunResult r)
    {
        done++;
        if (!r.Cleared) failed++;
        double elapsed = (DateTime.UtcNow - started).TotalSeconds;
        double eta = done > 0 ? elapsed / done * (total - done) : 0;
        int filled = total > 0 ? done * Width / total : Width;
        string text = string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} runs, {failed} failed, {elapsed:F0} s, about {eta:F0} s left");
        if (interactive)
        {
            output.Write("\r" + text + "   ");
            if (done == total) output.WriteLine();
        }
        else
        {
            int tenth = total > 0 ? done * 10 / total : 10;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            output.WriteLine(text);
        }
        output.Flush();
    }
}
