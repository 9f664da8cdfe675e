/*
 * Runs samples through a recursive filter that uses two past inputs and two past outputs. The
 * static factories make an instance and pass it to the matching Set method, which takes shared
 * cosine and alpha terms from Warp and leaves the normalised coefficients in the fields. Process
 * then works sample by sample, so one instance serves one continuous signal, fed in order.
 */
namespace Ragsprint.Tools.SoundGen.Dsp;

/// <summary>Second-order IIR section with the usual audio-cookbook designs.</summary>
internal sealed class Biquad
{
    double b0, b1, b2, a1, a2;
    /// <summary>
    /// The Set methods leave this history alone, so a filter can be retuned in the middle of a
    /// signal without restarting.
    /// </summary>
    double x1, x2, y1, y2;

    Biquad() { }

    public static Biquad LowPass(int rate, double freq, double q = 0.7071) => new Biquad().SetLowPass(rate, freq, q);
    public static Biquad HighPass(int rate, double freq, double q = 0.7071) => new Biquad().SetHighPass(rate, freq, q);
    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public static Biquad BandPass(int rate, double freq, double q) => new Biquad().SetBandPass(rate, freq, q);
    public static Biquad Peak(int rate, double freq, double q, double gainDb) => new Biquad().SetPeak(rate, freq, q, gainDb);

    static (double cos, double alpha) Warp(int rate, double freq, double q)
    {
        // Holds the frequency below half the rate, where sin(w) is still positive: at 44100 Hz the
        // ceiling is 21609 Hz.
        freq = Math.Clamp(freq, 1.0, rate * 0.49);
        double w = 2.0 * Math.PI * freq / rate;
        return (Math.Cos(w), Math.Sin(w) / (2.0 * q));
    }

    public Biquad SetLowPass(int rate, double freq, double q)
    {
        var (c, a) = Warp(rate, freq, q);
        return Set((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public Biquad SetHighPass(int rate, double freq, double q)
    {
        var (c, a) = Warp(rate, freq, q);
        return Set((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public Biquad SetBandPass(int rate, double freq, double q)
    {
        var (c, a) = Warp(rate, freq, q);
        return Set(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public Biquad SetPeak(int rate, double freq, double q, double gainDb)
    {
        var (c, a) = Warp(rate, freq, q);
        // Divides by 40, not 20, because the centre gain is g squared: +6 dB gives g = 1.41 and a
        // gain of about 2.
        double g = Math.Pow(10, gainDb / 40);
        return Set(1 + a * g, -2 * c, 1 - a * g, 1 + a / g, -2 * c, 1 - a / g);
    }

    Biquad Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0;
        a1 = na1 / na0; a2 = na2 / na0;
        return this;
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }

    public double[] Process(double[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
        return buffer;
    }
}
