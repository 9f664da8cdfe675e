using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen.Clips;

/// <summary>
/// A man's scream fading out: a band-limited sawtooth/pulse voice with a pitch jump at the onset,
/// a slow fall, vibrato and jitter, strained roughness, breath noise, through open "ah" formants.
/// </summary>
internal static class Scream
{
    const double Seconds = 1.8;

    // Open, strained "ah": first two formants raised and close together, as in shouting.
    static readonly (double Freq, double Bandwidth, double Gain)[] Formants =
    [
        (820, 110, 1.0), (1220, 130, 0.7), (2650, 180, 0.32), (3450, 240, 0.18), (4600, 320, 0.07),
    ];

    public static Track Build(Rng rng, int rate)
    {
        var t = new Track(rate, Seconds);
        int n = t.Samples.Length;
        var voice = new double[n];
        var breath = new double[n];
        var noise = rng.Fork();
        var wander = rng.Fork();

        double phase = 0, subPhase = 0, jitter = 0, shimmer = 0;
        double vibratoRate = rng.Range(5.3, 6.2);
        for (int i = 0; i < n; i++)
        {
            double s = i / (double)rate;
            // Jumps up from a lower onset, peaks near 0.15 s, then sags as breath runs out.
            double f0 = 300 + 230 * (1 - Math.Exp(-s / 0.045));
            f0 *= 1 - 0.36 * Env.Smooth(s, 0.18, Seconds);
            // Slow random wander (jitter) and vibrato that grows in after the onset.
            if (i % 64 == 0) { jitter = 0.9 * jitter + 0.1 * wander.Gauss(); shimmer = 0.85 * shimmer + 0.15 * wander.Gauss(); }
            f0 *= 1 + 0.012 * jitter + 0.028 * Env.Smooth(s, 0.1, 0.4) * Math.Sin(2 * Math.PI * vibratoRate * s);

            double dt = f0 / rate;
            phase += dt;
            if (phase >= 1) phase -= 1;
            subPhase += dt * 0.5;
            if (subPhase >= 1) subPhase -= 1;

            double saw = 2 * phase - 1 - PolyBlep(phase, dt);
            double pulse = (phase < 0.32 ? 1.0 : -1.0) + PolyBlep(phase, dt) - PolyBlep((phase + 0.68) % 1.0, dt);
            // Strain: a half-rate amplitude wobble (a touch of vocal fry), strongest early on.
            double rough = 1 + 0.22 * (1 - Env.Smooth(s, 0.2, 1.0)) * Math.Sin(2 * Math.PI * subPhase);
            double amp = Loudness(s) * (1 + 0.06 * shimmer);
            voice[i] = amp * rough * (0.7 * saw + 0.3 * pulse);
            // Breath: more at the onset and as the voice gives out.
            double airy = 0.05 + 0.12 * Math.Exp(-s / 0.06) + 0.10 * Env.Smooth(s, 0.7, Seconds);
            breath[i] = amp * airy * noise.Signed();
        }

        // Formants drift slightly towards "oh" while fading.
        var bands = Formants.Select(_ => Biquad.BandPass(rate, 1000, 1)).ToArray();
        var breathBands = Formants.Select(_ => Biquad.BandPass(rate, 1000, 1)).ToArray();
        var air = Biquad.HighPass(rate, 1800);
        var soften = Biquad.LowPass(rate, 7000);
        for (int i = 0; i < n; i++)
        {
            double s = i / (double)rate;
            if (i % 32 == 0)
            {
                double drift = 1 - 0.1 * Env.Smooth(s, 0.4, Seconds);
                for (int k = 0; k < bands.Length; k++)
                {
                    var (f, bw, _) = Formants[k];
                    double fk = f * (k < 2 ? drift : 1);
                    bands[k].SetBandPass(rate, fk, fk / bw);
                    breathBands[k].SetBandPass(rate, fk, fk / (bw * 1.6));
                }
            }
            double y = 0;
            for (int k = 0; k < bands.Length; k++)
                y += Formants[k].Gain * (bands[k].Process(voice[i]) + 0.6 * breathBands[k].Process(breath[i]));
            y += 0.35 * air.Process(breath[i]);
            t.Samples[i] = soften.Process(y);
        }
        return t;
    }

    /// <summary>Fast rise, a short full-voice hold, then a long exponential fade.</summary>
    static double Loudness(double s) =>
        Math.Min(1, s / 0.04) * (s < 0.3 ? 1 : Math.Exp(-(s - 0.3) / 0.42));

    /// <summary>Band-limiting correction around the saw's jump (phase in [0,1), dt = f/rate).</summary>
    static double PolyBlep(double phase, double dt)
    {
        if (phase < dt) { double x = phase / dt; return x + x - x * x - 1; }
        if (phase > 1 - dt) { double x = (phase - 1) / dt; return x * x + x + x + 1; }
        return 0;
    }
}
