namespace Ragsprint.Tools.SoundGen.Dsp;

/// <summary>A mono mix buffer in seconds; layers are summed into it.</summary>
internal sealed class Track(int rate, double seconds)
{
    public int Rate { get; } = rate;
    public double[] Samples { get; } = new double[(int)Math.Round(seconds * rate)];
    public double Seconds => Samples.Length / (double)Rate;

    public int IndexOf(double t) => (int)Math.Round(t * Rate);

    /// <summary>One vibrating mode of a struck object: a decaying sine, optionally with a soft onset.</summary>
    public void Mode(double t0, double freq, double amp, double decay, double phase = 0, double attack = 0)
    {
        if (freq <= 0 || freq >= Rate * 0.45 || amp == 0) return;
        int start = IndexOf(t0);
        int n = Math.Min(Samples.Length - start, (int)(decay * 9.3 * Rate) + 1); // to -80 dB
        double w = 2 * Math.PI * freq / Rate;
        for (int i = Math.Max(0, -start); i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Exp(-t / decay);
            if (attack > 0) env *= 1 - Math.Exp(-t / attack);
            Samples[start + i] += amp * env * Math.Sin(w * i + phase);
        }
    }

    /// <summary>A decaying sine whose pitch glides exponentially from f0 towards f1: thumps, pops, kicks.</summary>
    public void Sweep(double t0, double f0, double f1, double glide, double amp, double attack, double decay)
    {
        int start = IndexOf(t0);
        int n = Math.Min(Samples.Length - start, (int)((attack + decay * 9.3) * Rate) + 1);
        double phase = 0;
        for (int i = Math.Max(0, -start); i < n; i++)
        {
            double t = i / (double)Rate;
            double f = f1 + (f0 - f1) * Math.Exp(-t / glide);
            phase += 2 * Math.PI * Math.Min(f, Rate * 0.45) / Rate;
            Samples[start + i] += amp * Env.Perc(t, attack, decay) * Math.Sin(phase);
        }
    }

    /// <summary>A burst of white noise with an attack/decay envelope, coloured by the filters (applied in order).</summary>
    public void Burst(Rng rng, double t0, double attack, double decay, double amp, params Biquad[] filters)
    {
        int n = (int)((attack + decay * 9.3 + 0.02) * Rate) + 1;
        var buffer = new double[n];
        for (int i = 0; i < n; i++) buffer[i] = rng.Signed() * Env.Perc(i / (double)Rate, attack, decay);
        foreach (var f in filters) f.Process(buffer);
        Add(t0, buffer, amp);
    }

    public void Add(double t0, double[] buffer, double gain = 1)
    {
        int start = IndexOf(t0);
        for (int i = Math.Max(0, -start); i < buffer.Length && start + i < Samples.Length; i++)
            Samples[start + i] += gain * buffer[i];
    }

    public Track Filter(params Biquad[] filters)
    {
        foreach (var f in filters) f.Process(Samples);
        return this;
    }
}

internal static class Env
{
    /// <summary>Linear rise over attack, then exponential decay with time constant decay.</summary>
    public static double Perc(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Cubic ease from 0 at a to 1 at b.</summary>
    public static double Smooth(double t, double a, double b)
    {
        double x = Math.Clamp((t - a) / (b - a), 0, 1);
        return x * x * (3 - 2 * x);
    }
}
