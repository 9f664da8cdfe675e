using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen.Clips;

/// <summary>
/// A pane shattering: a broadband crack, a hiss of fine splinters, and many shards, each a small set of
/// inharmonic, fast-decaying modes, falling densely at first and then tinkling as they bounce.
/// </summary>
internal static class Glass
{
    internal sealed record Style(
        double Seconds, int Shards, double ShardSpread, double MinFreq, double MaxFreq,
        double Thump, double Hiss, double LateTinkles);

    /// <summary>A small, bright break: many light shards.</summary>
    public static readonly Style Sharp = new(0.95, 70, 0.09, 2300, 11000, 0.35, 0.5, 10);

    /// <summary>A heavier crash: a deeper thump, larger shards and a longer tail.</summary>
    public static readonly Style Heavy = new(1.15, 95, 0.14, 1500, 9000, 0.7, 0.65, 14);

    // Ratios of a thin irregular plate's lowest modes, roughly; each shard detunes them.
    static readonly double[] PlateRatios = [1.0, 1.59, 2.27, 2.96, 3.81, 4.73];

    public static Track Break(Rng rng, int rate, Style style)
    {
        var t = new Track(rate, style.Seconds);
        var noise = rng.Fork();

        // The crack: a very short broadband click with a little body underneath.
        t.Burst(noise, 0, 0.0002, 0.0012, 1.2, Biquad.HighPass(rate, 1200));
        t.Burst(noise, 0, 0.0005, 0.010, 0.9 * style.Thump, Biquad.LowPass(rate, 900), Biquad.Peak(rate, 220, 1.2, 6));
        t.Sweep(0, 240, 130, 0.02, 0.5 * style.Thump, 0.0008, 0.025);

        // The hiss of splinters, brightest right after the crack.
        t.Burst(noise, 0.001, 0.003, 0.09, 0.25 * style.Hiss, Biquad.HighPass(rate, 3500), Biquad.Peak(rate, 7000, 1.0, 5));
        t.Burst(noise, 0.02, 0.02, 0.18, 0.08 * style.Hiss, Biquad.HighPass(rate, 5000));

        // Shards: onsets mostly in the first tenth of a second, fading as the pieces get fewer.
        var shards = rng.Fork();
        for (int i = 0; i < style.Shards; i++)
        {
            double onset = Math.Min(shards.Exponential(style.ShardSpread), style.Seconds * 0.7);
            double loudness = Math.Exp(-onset / 0.25) * shards.Range(0.25, 1.0);
            Shard(t, shards, onset, loudness, style);
            // Some shards bounce: the same piece strikes again, sooner and softer each time.
            if (shards.Next() < 0.3)
            {
                double gap = shards.Range(0.05, 0.13), at = onset, a = loudness;
                for (int b = 0; b < 3 && at + gap < style.Seconds * 0.85; b++)
                {
                    at += gap; gap *= 0.6; a *= 0.5;
                    Shard(t, shards, at, a, style);
                }
            }
        }

        // A few late, isolated tinkles make the tail read as glass rather than noise.
        for (int i = 0; i < style.LateTinkles; i++)
        {
            double onset = shards.Range(0.18, style.Seconds * 0.8);
            Shard(t, shards, onset, 0.25 * Math.Exp(-onset / 0.5) * shards.Range(0.4, 1), style);
        }
        return t;
    }

    static void Shard(Track t, Rng rng, double onset, double loudness, Style style)
    {
        double f0 = rng.LogRange(style.MinFreq, style.MaxFreq);
        // Smaller shards ring higher and shorter.
        double ring = rng.Range(0.02, 0.07) * Math.Sqrt(style.MinFreq / f0) * 1.6;
        int modes = rng.Int(3, PlateRatios.Length + 1);
        for (int m = 0; m < modes; m++)
        {
            double f = f0 * PlateRatios[m] * (1 + 0.05 * rng.Gauss());
            double a = loudness * rng.Range(0.4, 1.0) / (1 + 0.5 * m);
            t.Mode(onset, f, 0.12 * a, ring / (1 + 0.4 * m), rng.Range(0, 2 * Math.PI));
        }
        // The contact tick that starts every shard.
        t.Burst(rng, onset, 0.0001, 0.0004, 0.35 * loudness, Biquad.HighPass(t.Rate, 4000));
    }
}
