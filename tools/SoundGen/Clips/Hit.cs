using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen.Clips;

/// <summary>A blow: a hard click, a deep falling thump and the slap of the surface.</summary>
internal static class Hit
{
    public static Track Build(Rng rng, int rate)
    {
        var t = new Track(rate, 0.35);
        t.Burst(rng, 0, 0.0002, 0.0012, 0.9, Biquad.HighPass(rate, 2000));
        t.Sweep(0, 160, 58, 0.03, 1.0, 0.0012, 0.075);
        // The slap carries the blow on small speakers, where the thump is lost.
        t.Burst(rng, 0, 0.0005, 0.02, 4.5, Biquad.BandPass(rate, 1100, 0.9), Biquad.Peak(rate, 2400, 1, 4));
        t.Burst(rng, 0, 0.001, 0.03, 0.6, Biquad.LowPass(rate, 500));
        t.Mode(0, 232, 0.3, 0.04, 0.3, 0.001);
        t.Mode(0, 345, 0.2, 0.03, 0.7, 0.001);
        t.Mode(0, 610, 0.1, 0.02, 0.2, 0.001);
        return t;
    }
}
