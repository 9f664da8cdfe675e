using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen.Clips;

/// <summary>
/// Single footsteps. Each variant shifts the pitch and timing a little, so a run of four never sounds
/// like one clip looping.
/// </summary>
internal static class Steps
{
    // Variant tuning: slight pitch spread, never two neighbours alike.
    static readonly double[] Tune = [1.0, 0.93, 1.07, 0.97];

    /// <summary>Leather sole on a hard floor: heel strike, then the toe slap a few tens of ms later.</summary>
    public static Track Leather(Rng rng, int rate, int variant)
    {
        double k = Tune[variant] * rng.Range(0.98, 1.02);
        var t = new Track(rate, 0.24);
        double toe = rng.Range(0.045, 0.075);
        Strike(t, rng, 0, 1.0, k, body: 1.0);
        Strike(t, rng, toe, rng.Range(0.45, 0.6), k * 1.18, body: 0.35);
        // A short scuff of the sole against the floor between the two.
        t.Burst(rng, 0.004, 0.006, 0.012, 0.06, Biquad.BandPass(rate, 1500 * k, 0.9));
        // A little of the room, so the step sits in a space.
        t.Burst(rng, 0.002, 0.004, 0.035, 0.025, Biquad.BandPass(rate, 900 * k, 0.7));
        return t;
    }

    static void Strike(Track t, Rng rng, double at, double gain, double k, double body)
    {
        int rate = t.Rate;
        // Contact click of a hard sole.
        t.Burst(rng, at, 0.0003, 0.0016, 0.8 * gain, Biquad.BandPass(rate, 2600 * k, 0.8));
        // Low knock of the heel block and floor.
        t.Sweep(at, 190 * k, 120 * k, 0.008, 0.3 * gain * body, 0.0006, 0.022);
        t.Mode(at, 95 * k, 0.12 * gain * body, 0.03, 0, 0.002);
        // Hard-floor ring: a few short mid modes give the "clack".
        double[] floor = [640, 1150, 1790, 2700];
        for (int m = 0; m < floor.Length; m++)
            t.Mode(at, floor[m] * k * (1 + 0.03 * rng.Gauss()), gain * rng.Range(0.1, 0.22), rng.Range(0.01, 0.025) / (1 + 0.3 * m),
                rng.Range(0, 2 * Math.PI));
    }

    /// <summary>A high heel: a sharp, bright tip click and a soft touch of the sole just after.</summary>
    public static Track HighHeel(Rng rng, int rate, int variant)
    {
        double k = Tune[variant] * rng.Range(0.98, 1.02);
        var t = new Track(rate, 0.2);
        t.Burst(rng, 0, 0.0001, 0.0005, 1.0, Biquad.HighPass(rate, 2200));
        double[] tip = [2950, 4150, 5650, 7400, 9150, 11300];
        for (int m = 0; m < tip.Length; m++)
            t.Mode(0, tip[m] * k * (1 + 0.02 * rng.Gauss()), rng.Range(0.25, 0.45) / (1 + 0.4 * m), rng.Range(0.006, 0.016) / (1 + 0.15 * m),
                rng.Range(0, 2 * Math.PI));
        t.Mode(0, 270 * k, 0.18, 0.012, 0, 0.0005);
        // Sole touch after the heel.
        t.Burst(rng, rng.Range(0.03, 0.05), 0.002, 0.006, 0.15, Biquad.LowPass(rate, 1600 * k), Biquad.HighPass(rate, 150));
        // A bright, short room tail: heels carry.
        t.Burst(rng, 0.001, 0.002, 0.03, 0.05, Biquad.HighPass(rate, 1800), Biquad.Peak(rate, 3500 * k, 1, 4));
        return t;
    }

    /// <summary>
    /// A step on sand: the dull compression of the sand plus hundreds of tiny grain clicks.
    /// The game also plays this very slowed down for wheels, so the grains reach high.
    /// </summary>
    public static Track Sand(Rng rng, int rate, int variant)
    {
        double k = Tune[variant] * rng.Range(0.98, 1.02);
        var t = new Track(rate, 0.26);
        double length = rng.Range(0.13, 0.17);
        t.Burst(rng, 0, 0.018, length / 3.5, 0.55, Biquad.BandPass(rate, 850 * k, 0.6), Biquad.LowPass(rate, 2500));
        t.Sweep(0.004, 95 * k, 60 * k, 0.02, 0.12, 0.005, 0.025);
        int grains = rng.Int(220, 300);
        for (int i = 0; i < grains; i++)
        {
            // Grain onsets bunch up just after the foot lands (a gamma-like spread).
            double u = (rng.Next() + rng.Next() + rng.Next()) / 3;
            double at = u * u * length * 1.6;
            double loud = Env.Perc(at, 0.012, length / 3) * rng.Range(0.2, 1.0);
            t.Mode(at, rng.LogRange(1600, 12000) * k, 0.09 * loud, rng.Range(0.0006, 0.0025), rng.Range(0, 2 * Math.PI));
        }
        return t;
    }
}
