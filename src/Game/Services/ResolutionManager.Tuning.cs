using System.Globalization;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

public sealed partial class ResolutionManager
{
    /// <summary>The three options of one evaluation and how they were weighed.</summary>
    public readonly record struct Evaluation(
        (float Dpi, int Msaa, bool Cascade) Low, (float Dpi, int Msaa, bool Cascade) Current, (float Dpi, int Msaa, bool Cascade) High,
        double FpsLow, double Fps, double FpsHigh, double PLow, double PLowOrCurrent, char Chosen);

    /// <summary>The last evaluation, for the debug view and tests.</summary>
    public Evaluation? LastEvaluation { get; private set; }

    public void TryChangeResolution(float averageFrameMilliseconds, bool downOnly) => TryChangeResolution((double)averageFrameMilliseconds, downOnly);

    /// <summary>One evaluation: predict the frame rate one step down and up, score the three options, draw one.</summary>
    public void TryChangeResolution(double avgFrameTime, bool downOnly)
    {
        if (Level != QualityLevel.Auto || !(avgFrameTime > 0)) return;
        var r = settings;
        var data = Data;
        double fps = 1000.0 / avgFrameTime;
        (float Dpi, int Msaa, bool Cascade) c = (data.urpDpi, data.msaa, data.shadowCascadeEnabled);
        var low = DownResolution(c.Dpi, c.Msaa, c.Cascade);
        low.Cascade = false;
        var high = UpResolution(c.Dpi, c.Msaa, c.Cascade);
        if (high == c) downOnly = true;

        if (data.prevFps <= 0) data.prevFps = (float)MaxFps;
        if (data.prevUrpDpi <= 0) data.prevUrpDpi = c.Dpi;

        float qc = CalcDpiScore(c.Dpi, c.Msaa, c.Cascade);
        float qp = CalcDpiScore(data.prevUrpDpi, data.prevMsaa, data.prevShadowCascadeEnabled);
        float k = data.dFpsPerReso * (1f - r.fpsResoRatioUpdate);
        // Before any evaluation the previous msaa is 0, its score 0: that difference is no measurement.
        if (data.prevMsaa > 0 && qc - qp > 0) k += (float)(r.fpsResoRatioUpdate * (fps - data.prevFps) / (qc - qp));
        data.dFpsPerReso = k;
        double m = Math.Min(k, 0f);

        // A predicted rate below zero is no frame rate; raised to an even power it would look like the best.
        double fpsL = Math.Max(0, fps + m * (CalcDpiScore(low.Dpi, low.Msaa, false) - qc));
        double fpsH = Math.Max(0, fps + m * (CalcDpiScore(high.Dpi, high.Msaa, high.Cascade) - qc));
        double sl = CalcResoScore(fpsL, CalcDpiScore(low.Dpi, low.Msaa, false));
        double sc = CalcResoScore(fps, qc);
        double sh = CalcResoScore(fpsH, CalcDpiScore(high.Dpi, high.Msaa, high.Cascade));
        double wl = Math.Pow(sl, r.resoScorePower), wc = Math.Pow(sc, r.resoScorePower);
        double wh = downOnly ? 0 : Math.Pow(sh, r.resoScorePower);
        double total = wl + wc + wh;
        double pl, plc;
        if (total > 0 && double.IsFinite(total)) { pl = wl / total; plc = (wl + wc) / total; }
        else if (downOnly) { pl = 0.5; plc = 1; }
        else { pl = 1.0 / 3; plc = 2.0 / 3; }

        var ci = CultureInfo.InvariantCulture;
        Log.Info(string.Create(ci, $"Physical {PhysicalDpi} MaxFps: {MaxFps} dFps/Reso={m}"));
        Log.Info(string.Create(ci, $"\tL: {fpsL} {low.Dpi} S={sl} P={pl}"));
        Log.Info(string.Create(ci, $"\tC: {fps} {c.Dpi}  S={sc} P={plc - pl}"));
        Log.Info(string.Create(ci, $"\tH: {fpsH} {high.Dpi} S={sh} P={1 - plc}"));

        double draw = random();
        var chosen = pl > draw ? low : plc > draw ? c : high;
        LastEvaluation = new Evaluation(low, c, high, fpsL, fps, fpsH, pl, plc, pl > draw ? 'L' : plc > draw ? 'C' : 'H');

        data.prevFps = (float)fps;
        data.prevUrpDpi = c.Dpi;
        data.prevMsaa = c.Msaa;
        data.prevShadowCascadeEnabled = c.Cascade;
        TryApplyResolution(chosen.Dpi, chosen.Msaa, chosen.Cascade, fps);
    }

    /// <summary>Applies and saves an option that differs from the record; the same option changes nothing.</summary>
    public void TryApplyResolution(float newDpi, int newMsaa, bool newCascade, double fps)
    {
        var data = Data;
        if (newDpi == data.urpDpi && newMsaa == data.msaa && newCascade == data.shadowCascadeEnabled) return;
        float oldDpi = data.urpDpi;
        int oldMsaa = data.msaa;
        bool oldCascade = data.shadowCascadeEnabled;
        data.urpDpi = Apply(newDpi, newMsaa, newCascade).EffectiveDpi;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "TryApplyResolution: fps={0} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps.ToString("F2", CultureInfo.InvariantCulture), oldDpi, data.urpDpi, oldMsaa, newMsaa, oldCascade, newCascade));
        data.msaa = newMsaa;
        data.shadowCascadeEnabled = newCascade;
        store.Save();
    }
}
