/*
 * Cuts running men again and again on a physics course and looks for what only shows up after many
 * cuts: values that are not finite, joints pulled open, pieces nobody holds and bodies left in the
 * world. Check carries the invariants and is handed to the frame stepping, while the outer loop
 * compares body counts after culling and again after the man is replaced. The counters, the widest
 * gap and the last cut are shared with Check so that a failure can say where it happened.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Parts;

namespace Ragsprint.Game.Tests.Parts;

[Collection("Physics")]
public class CutStressTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Rounds of ten random cuts (random planes near the centres of random parts, the man's own or his pieces'),
    /// with a frame or three between cuts; after each round every piece is culled and the man replaced.
    /// </summary>
    [Fact]
    public void Two_hundred_random_cuts_on_running_men_stay_finite_and_jointed_and_leave_no_bodies_behind()
    {
        using var c = new RunnerCourse(7);
        // A fixed seed draws the same parts, planes and pauses on each test run.
        var rng = new Random(7);
        int startBodies = c.World.Bodies.Count;
        int cuts = 0, attempts = 0;
        float worstGap = 0;
        string worstAt = "";
        string lastCut = "";
        var jobs = new List<Orvane.AsyncModelProcessor.Job>();
        void Check()
        {
            var all = c.Man.Node.GetComponentsInChildren<ManPart>();
            foreach (var ch in c.Man.Node.Children)
            {
                var pc = ch.GetComponent<ManPart>();
                // The hips are a part directly under the man without being a piece, so they are
                // left out of the search for an owner.
                if (pc == null || pc == c.Man.hips) continue;
                // Every piece is some part's piece, so it is updated and culled in time.
                Assert.True(all.Any(p => p.CutParts?.Contains(pc) == true), $"no part holds the piece {ch.Name} after cut {cuts}: {lastCut}");
            }
            foreach (var b in c.World.Bodies)
            {
                Assert.True(b.WorldCenterOfMass.IsFinite() && b.Velocity.IsFinite() && b.AngularVelocity.IsFinite(),
                    $"{b.Name}: {b.WorldCenterOfMass} {b.Velocity} {b.AngularVelocity} after {cuts} cuts");
                // Articulation links and jointed rigid bodies report their gap differently; a free
                // body has no joint and counts as 0.
                float gap = b switch
                {
                    ArticulationBody link => link.AnchorSeparation,
                    Rigidbody { Joint: { } j } => j.AnchorSeparation,
                    _ => 0,
                };
                if (gap > worstGap) { worstGap = gap; worstAt = $"{b.Node.Parent?.Name}/{b.Name} after {cuts} cuts"; }
            }
        }

        c.Frames(30);
        // Refused cuts count as attempts but not as cuts, so the limit of 4000 ends the loop even
        // if cutting stops working; the count of 200 is asserted afterwards.
        while (cuts < 200 && attempts < 4000)
        {
            int roundEnd = cuts + 10;
            while (cuts < roundEnd && attempts < 4000)
            {
                // Fetched anew for each attempt, because a cut adds pieces and can remove parts.
                var parts = c.Man.Node.GetComponentsInChildren<ManPart>();
                var part = parts[rng.Next(parts.Count)];
                var n = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1).Normalized();
                // The plane passes within 0.05 of the mass centre on each axis.
                var through = part.MassCenter + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.1f;
                attempts++;
                if (n == Vector3.Zero || !part.Cut(new Plane(n, -Vector3.Dot(n, through)), rng.Next(2) == 0)) continue;
                cuts++;
                // The job is taken right after the accepted cut, while it is still pending, so its
                // outcome can be checked at the end.
                jobs.Add(part.PendingCut!.cutJob);
                lastCut = $"{part.Node.Parent?.Name}/{part.Name} level {part.CutLevel} own {c.Man.EnumerateParts().Contains(part)}";
                c.Frames(1 + rng.Next(3), Check);
            }

            // Every piece behind the camera: culled and destroyed; only the man's own bodies are left.
            c.HoldCamera = true;
            c.Camera.Node.Position = c.Man.CenterPosition + new Vector3(0, 0, 100);
            c.Frame(Check);
            c.HoldCamera = false;
            var own = c.Man.EnumerateParts().ToList();
            // The man may have lost limbs by now, so the count is compared with the parts he still
            // has, not with startBodies.
            Assert.Equal(own.Count, c.World.Bodies.Count);
            Assert.All(own, p => Assert.True(p.CutParts == null || p.CutParts.All(x => x == null)));

            c.Level.ChangeMan(c.Runner, null);
            c.Frames(60, Check);
            // A new man must bring the world back to exactly the bodies it began with.
            Assert.Equal(startBodies, c.World.Bodies.Count);
        }
        Assert.Equal(200, cuts);
        Assert.True(worstGap < 0.05f, $"joint opened {worstGap * 1000:F1} mm at {worstAt}");
        Assert.Empty(c.Exceptions());
        Assert.All(jobs, j => Assert.True(j.Complete && !j.Failed, j.Error?.ToString()));
        output.WriteLine($"{cuts} cuts in {attempts} attempts; widest joint {worstGap * 1000:F1} mm at {worstAt}");
        foreach (var e in c.Logged.Where(e => e.Level >= LogLevel.Error).Take(20)) output.WriteLine(e.Level + " " + e.Message);
    }
}
