/*
 * Turns a finished mix into 16-bit samples. Finish works on a copy, so the track keeps its own
 * data, and it filters, centres and fades before it measures the peak, because those steps change
 * the level that the final scale depends on.
 */
namespace Ragsprint.Tools.SoundGen.Dsp;

/// <summary>Final stage shared by every clip: no DC, click-free ends, peak at -1 dBFS, 16-bit.</summary>
internal static class Master
{
    public const double PeakDbfs = -1.0;

    public static short[] Finish(Track track, double fadeIn = 0.001, double fadeOut = 0.012)
    {
        var s = (double[])track.Samples.Clone();
        if (s.Length == 0) throw new InvalidOperationException("clip has no samples");

        // Sub-audio rumble and offset from asymmetric layers would waste headroom.
        Biquad.HighPass(track.Rate, 20).Process(s);
        double mean = 0;
        foreach (double x in s) mean += x;
        mean /= s.Length;
        for (int i = 0; i < s.Length; i++) s[i] -= mean;

        Fade(s, (int)(fadeIn * track.Rate), fromStart: true);
        Fade(s, (int)(fadeOut * track.Rate), fromStart: false);

        double peak = 0;
        foreach (double x in s) peak = Math.Max(peak, Math.Abs(x));
        // Math.Max passes NaN on, so a single NaN sample ends up in peak and is rejected here
        // along with silence.
        if (!(peak > 1e-9) || double.IsNaN(peak)) throw new InvalidOperationException("clip is silent or invalid");

        // The loudest sample lands at 0.891 * 32767, about 29204.
        double scale = Math.Pow(10, PeakDbfs / 20) * 32767 / peak;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(s[i] * scale, MidpointRounding.ToEven), -32767, 32767);
        return pcm;
    }

    static void Fade(double[] s, int n, bool fromStart)
    {
        n = Math.Min(n, s.Length);
        for (int i = 0; i < n; i++)
        {
            // Raised cosine starting at zero on the outermost sample: n = 4 gives 0, 0.15, 0.5,
            // 0.85.
            double g = 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
            s[fromStart ? i : s.Length - 1 - i] *= g;
        }
    }
}
