using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen.Clips;

/// <summary>Interface sounds: three distinct confirm presses, a refusal beep and the scene-change chime.</summary>
internal static class Interface
{
    /// <summary>A soft round pop: opening and closing panels, a tap that goes nowhere.</summary>
    public static Track Pop(Rng rng, int rate)
    {
        var t = new Track(rate, 0.16);
        t.Sweep(0, 1500, 620, 0.012, 1.0, 0.0008, 0.032);
        t.Sweep(0, 3000, 1240, 0.012, 0.16, 0.0008, 0.018);
        t.Burst(rng, 0, 0.0002, 0.0008, 0.25, Biquad.HighPass(rate, 3000));
        return t;
    }

    /// <summary>A bright two-note bell rising a fifth: something was bought.</summary>
    public static Track Purchase(Rng rng, int rate)
    {
        var t = new Track(rate, 0.38);
        Bell(t, rng, 0, 1318.5, 0.8, 0.1);   // E6
        Bell(t, rng, 0.075, 1975.5, 1.0, 0.16); // B6
        return t;
    }

    /// <summary>A woody, marimba-like pair of notes: the choice is made.</summary>
    public static Track Select(Rng rng, int rate)
    {
        var t = new Track(rate, 0.32);
        Bar(t, rng, 0, 880, 0.85);      // A5
        Bar(t, rng, 0.055, 1318.5, 1.0); // E6
        return t;
    }

    /// <summary>A plain square beep: not available.</summary>
    public static Track Beep(Rng rng, int rate)
    {
        var t = new Track(rate, 0.18);
        const double f = 660, on = 0.15;
        // Odd harmonics rolled off a little faster than a true square: a beep, not a buzz.
        for (int h = 1; h * f < 9000; h += 2)
        {
            double w = 2 * Math.PI * h * f / rate, a = Math.Pow(h, -1.6);
            for (int i = 0; i < t.Samples.Length; i++)
                t.Samples[i] += a * Math.Sin(w * i);
        }
        for (int i = 0; i < t.Samples.Length; i++)
        {
            double s = i / (double)rate;
            t.Samples[i] *= Math.Min(1, s / 0.004) * Math.Clamp((on - s) / 0.012, 0, 1) * (1 - 0.25 * s / on);
        }
        return t.Filter(Biquad.LowPass(rate, 3800));
    }

    /// <summary>
    /// A rising whoosh into a sparkling major arpeggio. The game plays it on level clear, pitched up
    /// 1.5 to 2.5 times, so it is voiced low and long enough to stay full when sped up.
    /// </summary>
    public static Track SceneChange(Rng rng, int rate)
    {
        var t = new Track(rate, 1.3);
        int n = t.Samples.Length;
        var noise = rng.Fork();
        var band = Biquad.BandPass(rate, 400, 1.4);
        var whoosh = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = i / (double)rate;
            if (i % 32 == 0) band.SetBandPass(rate, 350 * Math.Pow(10, Env.Smooth(s, 0, 0.4)), 1.4);
            double env = Math.Sqrt(Env.Smooth(s, 0, 0.24)) * Math.Exp(-Math.Max(0, s - 0.24) / 0.12);
            whoosh[i] = band.Process(noise.Signed() * env);
        }
        t.Add(0, whoosh, 0.5);

        double[] notes = [392.0, 493.9, 587.3, 784.0]; // G4 B4 D5 G5
        for (int i = 0; i < notes.Length; i++)
            Chime(t, rng, 0.13 + 0.07 * i, notes[i], 0.55 + 0.15 * i);
        // The octave on top for sparkle, slightly late.
        Chime(t, rng, 0.41, 1568.0, 0.35);
        return t;
    }

    static void Bell(Track t, Rng rng, double at, double f, double gain, double decay)
    {
        (double Ratio, double Amp, double Decay)[] partials = [(1, 1, 1), (2.0, 0.35, 0.5), (3.0, 0.15, 0.33), (4.2, 0.08, 0.2)];
        foreach (var p in partials)
            t.Mode(at, f * p.Ratio, gain * p.Amp, decay * p.Decay, rng.Range(0, 0.3), 0.0015);
        t.Burst(rng, at, 0.0001, 0.0005, 0.12 * gain, Biquad.HighPass(t.Rate, 5000));
    }

    static void Bar(Track t, Rng rng, double at, double f, double gain)
    {
        // A tuned bar: overtones near 4x and 10x, dying much faster than the fundamental.
        t.Mode(at, f, gain, 0.07, rng.Range(0, 0.3), 0.0008);
        t.Mode(at, f * 3.93, 0.3 * gain, 0.018, rng.Range(0, 0.3), 0.0004);
        t.Mode(at, f * 9.2, 0.1 * gain, 0.006, rng.Range(0, 0.3), 0.0002);
        t.Burst(rng, at, 0.0002, 0.0012, 0.12 * gain, Biquad.BandPass(t.Rate, 2500, 0.8));
    }

    static void Chime(Track t, Rng rng, double at, double f, double gain)
    {
        (double Ratio, double Amp, double Decay)[] partials = [(1, 1, 0.42), (1.004, 0.5, 0.45), (2.0, 0.3, 0.25), (3.0, 0.12, 0.15), (5.4, 0.05, 0.06)];
        foreach (var p in partials)
            t.Mode(at, f * p.Ratio, gain * p.Amp, p.Decay, rng.Range(0, 2 * Math.PI), 0.002);
    }
}
