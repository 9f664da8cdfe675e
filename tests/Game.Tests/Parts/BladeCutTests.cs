using System.Numerics;
using Ragsprint.Engine.Scenes;
using Ragsprint.Men;
using Ragsprint.Parts;
using Xunit.Abstractions;

namespace Ragsprint.Game.Tests.Parts;

public class BladeCutTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var c = new RunnerCourse();
        c.Frames(60);
        var man = c.Man;
        output.WriteLine($"hips {man.hips!.Node.Position} thighL {man.thighL!.MassCenter} anchor {man.thighL.AnchorWorld} lower {man.lowerLegL!.MassCenter} fore {man.forearmL!.MassCenter} v {man.CenterVelocity}");
        var t = man.thighL.MassCenter;
        c.PlaceBlade(new Vector3(t.X, t.Y, t.Z + 1.5f), Vector3.UnitX, new Vector3(0.1f, 0.02f, 0.05f));
        for (int i = 0; i < 60; i++)
        {
            c.Frame();
            output.WriteLine($"{i} alive {man.Alive} pending {man.thighL?.PendingCut != null} pieces {man.thighL?.CutParts?.Count} sounds {string.Join(",", c.Sound.Events)} thighL {man.thighL?.MassCenter}");
            if (!man.Alive && i > 5) break;
        }
        foreach (var e in c.Logged) output.WriteLine(e.Level + " " + e.Message);
    }
}
