using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen.Clips;

/// <summary>The door pillar's pair: an iron door swinging open and a door being kicked in.</summary>
internal static class Doors
{
    /// <summary>Latch clack, a groaning hinge creak through metal resonances, the ring of the plate, a soft stop.</summary>
    public static Track IronDoor(Rng rng, int rate)
    {
        const double seconds = 1.5, creakStart = 0.12, creakEnd = 1.18;
        var t = new Track(rate, seconds);

        // Latch: bolt released, then the spring snaps back.
        Clack(t, rng, 0, 1.0);
        Clack(t, rng, rng.Range(0.06, 0.08), 0.55);
        // The plate rings from the latch and from being set moving.
        double[] plate = [92, 147, 211, 318, 457, 640, 905];
        foreach (double f in plate)
            t.Mode(0, f * (1 + 0.01 * rng.Gauss()), rng.Range(0.03, 0.07), rng.Range(0.3, 0.6), rng.Range(0, 2 * Math.PI));

        // Stick-slip friction in the hinge: a train of slips whose rate traces the creak's pitch.
        int n = t.Samples.Length;
        var excite = new double[n];
        var friction = rng.Fork();
        double wobble = 0;
        for (double s = creakStart; s < creakEnd;)
        {
            wobble = 0.92 * wobble + 0.08 * friction.Gauss();
            double rate0 = 115 + 150 * Env.Smooth(s, creakStart, 0.55) - 95 * Env.Smooth(s, 0.6, creakEnd);
            double period = 1 / (rate0 * (1 + 0.25 * wobble) * friction.Range(0.93, 1.07));
            double swell = Env.Smooth(s, creakStart, 0.3) * (1 - Env.Smooth(s, 0.95, creakEnd));
            int i = t.IndexOf(s);
            if (i < n) excite[i] += swell * friction.Range(0.6, 1.0);
            s += period;
        }

        // The slips ring the hinge and door's metal resonances; a little of the raw buzz and grit stays.
        (double Freq, double Q, double Gain)[] hinge =
            [(380, 9, 1.0), (610, 10, 0.85), (1040, 12, 0.8), (1560, 14, 0.6), (2240, 16, 0.45), (3120, 18, 0.3), (4300, 20, 0.18)];
        var creak = new double[n];
        foreach (var (f, q, g) in hinge)
        {
            var band = Biquad.BandPass(rate, f * (1 + 0.01 * rng.Gauss()), q);
            for (int i = 0; i < n; i++) creak[i] += g * band.Process(excite[i]);
        }
        var buzz = Biquad.LowPass(rate, 1800).Process(Biquad.HighPass(rate, 90).Process((double[])excite.Clone()));
        var grit = Biquad.HighPass(rate, 3000).Process((double[])excite.Clone());
        // Narrow bands pass little of a single slip's energy, so each layer is levelled by its own peak.
        t.Add(0, creak, 0.6 / Peak(creak));
        t.Add(0, buzz, 0.2 / Peak(buzz));
        t.Add(0, grit, 0.03 / Peak(grit));

        // The door comes to rest against its stop.
        t.Sweep(creakEnd + 0.02, 140, 95, 0.02, 0.12, 0.002, 0.07);
        foreach (double f in plate.Take(4))
            t.Mode(creakEnd + 0.02, f, 0.05, 0.25, rng.Range(0, 2 * Math.PI), attack: 0.002);
        return t;
    }

    static double Peak(double[] x) => Math.Max(1e-12, x.Max(Math.Abs));

    static void Clack(Track t, Rng rng, double at, double gain)
    {
        t.Burst(rng, at, 0.0002, 0.001, 0.8 * gain, Biquad.HighPass(t.Rate, 1500));
        double[] bolt = [1850, 2930, 4400, 6100];
        foreach (double f in bolt)
            t.Mode(at, f * (1 + 0.02 * rng.Gauss()), gain * rng.Range(0.12, 0.25), rng.Range(0.02, 0.05), rng.Range(0, 2 * Math.PI));
        t.Sweep(at, 420, 260, 0.006, 0.3 * gain, 0.0005, 0.015);
    }

    /// <summary>A heavy kick: the thump, splintering wood, the door slamming the wall, debris settling.</summary>
    public static Track KickIn(Rng rng, int rate)
    {
        const double seconds = 1.45;
        var t = new Track(rate, seconds);

        // Impact: a deep thump with a dull body of noise and a hard edge.
        t.Sweep(0, 115, 52, 0.03, 1.0, 0.001, 0.09);
        t.Burst(rng, 0, 0.001, 0.025, 0.9, Biquad.LowPass(rate, 450));
        t.Burst(rng, 0, 0.0002, 0.0015, 0.35, Biquad.HighPass(rate, 2000));
        // The panel's wooden modes.
        double[] panel = [178, 263, 405, 618, 887];
        foreach (double f in panel)
            t.Mode(0, f * (1 + 0.02 * rng.Gauss()), rng.Range(0.12, 0.28), rng.Range(0.06, 0.14), rng.Range(0, 2 * Math.PI));

        // Splintering: a fast crackle of fibres tearing.
        var crack = rng.Fork();
        double at = 0.004;
        for (int i = 0; i < 70 && at < 0.09; i++)
        {
            at += crack.Exponential(0.0011);
            double loud = Math.Exp(-(at - 0.004) / 0.04) * crack.Range(0.3, 1.0);
            t.Mode(at, crack.LogRange(600, 4200), 0.25 * loud, crack.Range(0.0015, 0.005), crack.Range(0, 2 * Math.PI));
        }
        t.Burst(rng, 0.003, 0.002, 0.025, 0.3, Biquad.BandPass(rate, 1500, 0.8));

        // The door slams into the wall.
        double slam = rng.Range(0.26, 0.3);
        t.Sweep(slam, 95, 60, 0.025, 0.5, 0.002, 0.07);
        t.Burst(rng, slam, 0.002, 0.02, 0.35, Biquad.LowPass(rate, 900));
        foreach (double f in panel)
            t.Mode(slam, f * 1.02, rng.Range(0.05, 0.12), rng.Range(0.05, 0.1), rng.Range(0, 2 * Math.PI));

        // Debris: splinters and bits of frame land and bounce, thinning out.
        var debris = rng.Fork();
        for (int i = 0; i < 20; i++)
        {
            double when = 0.12 + 1.0 * Math.Pow(debris.Next(), 1.7);
            double loud = 0.35 * Math.Exp(-(when - 0.12) / 0.4) * debris.Range(0.4, 1.0);
            Knock(t, debris, when, loud);
            if (debris.Next() < 0.35 && when + 0.08 < seconds - 0.1)
                Knock(t, debris, when + debris.Range(0.04, 0.08), loud * 0.45);
        }
        // Dust settling.
        t.Burst(rng, 0.02, 0.02, 0.25, 0.05, Biquad.LowPass(rate, 3000), Biquad.HighPass(rate, 300));
        return t;
    }

    static void Knock(Track t, Rng rng, double at, double loud)
    {
        double f = rng.LogRange(500, 2200);
        t.Mode(at, f, loud, rng.Range(0.01, 0.035), rng.Range(0, 2 * Math.PI));
        t.Mode(at, f * 2.4, 0.4 * loud, rng.Range(0.006, 0.02), rng.Range(0, 2 * Math.PI));
        t.Mode(at, f * 4.1, 0.15 * loud, rng.Range(0.004, 0.01), rng.Range(0, 2 * Math.PI));
        t.Burst(rng, at, 0.0002, 0.001, 0.3 * loud, Biquad.BandPass(t.Rate, 2000, 0.8));
    }
}
