/*
 * Runs the blob named Polygon through real physics and checks how he rolls, lands and keeps his
 * volume, then checks that level tables load him with the right controller. Start sets up a seeded
 * trial, and Run steps it to its end while tracking the smallest and largest volume as a share of
 * RestVolume. Tests that need the man afterwards keep the trial and read his nodes and mesh once
 * Run has returned. The asset tests use no trial: they load a table, load the man's template and
 * instantiate it.
 */
using System.Numerics;

namespace Ragsprint.Game.Tests.Men;

/// <summary>The shipped blob through the real physics, headless.</summary>
[Collection("Physics")]
public class PolygonTrialTests
{
    static ManTrial Start(float seconds, float dragRight = 0, int seed = 1)
    {
        var scenes = new Engine.Scenes.SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = "Polygon", Seconds = seconds, DragRight = dragRight, Seed = seed },
            new Engine.Assets.AssetStore { Scenes = scenes }, scenes);
        Assert.True(trial.Setup());
        return trial;
    }

    /// <summary>Runs the trial with a frame pass every 1/60 s, as a window would, and the shell's volume range.</summary>
    static (TrialResult result, float minVolume, float maxVolume) Run(ManTrial trial)
    {
        var man = (ManPolygon42)trial.Man!;
        // The starting values are chosen so that the first step replaces both: any volume is below
        // float.MaxValue, and any positive one is above 0.
        float min = float.MaxValue, max = 0, frame = 0;
        while (!trial.Done)
        {
            trial.FixedStep();
            frame += trial.DeltaTime;
            if (frame >= 1f / 60)
            {
                // The frame is given the time really gathered, which can be a little over 1/60,
                // and gathering then starts again from zero.
                trial.Frame(frame, null);
                frame = 0;
            }
            // Sampled after every physics step and not once a frame, so a brief squeeze between
            // frames still counts.
            float v = man.CalcMeanVolume() / ManPolygon42.RestVolume;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return (trial.Result(), min, max);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.3f)]
    public void Held_blob_rolls_on_and_keeps_within_a_tenth_of_its_rest_volume_for_20_s(float dragRight)
    {
        var (r, min, max) = Run(Start(20, dragRight));
        Assert.True(r.Alive, r.ToString());
        // 40 in 20 s is a mean forward speed of 2 per second.
        Assert.True(r.Distance > 40, r.ToString());
        Assert.True(min >= 0.9f && max <= 1.1f, $"volume {min:F3}..{max:F3} of rest");
        if (dragRight == 0) Assert.True(MathF.Abs(r.Lateral) < 3, r.ToString());
        else Assert.True(r.Lateral * MathF.Sign(dragRight) > 10, r.ToString());
    }

    [Fact]
    public void Trial_line_says_upright_does_not_apply()
    {
        var (r, _, _) = Run(Start(0.5f));
        Assert.False(r.UprightApplies);
        Assert.Contains(" upright=n/a ", r.ToString());
    }

    [Fact]
    public void Rolling_squashes_the_shell_visibly_and_the_mesh_shows_it()
    {
        var trial = Start(3);
        var (_, min, _) = Run(trial);
        var man = (ManPolygon42)trial.Man!;
        // Vertices rest about 0.5 from the centre, so a closest one under 0.48 is pressed in by
        // some 2 cm when the run ends.
        float least = man.vertices.Min(v => v.Node.LocalPosition.Length());
        Assert.True(least < 0.48f, $"closest vertex {least:F3} m from the centre");
        var mesh = man.Mesh!;
        Assert.Equal("ManPolygon42_80", mesh.Name);
        Assert.Equal(man.indices.Length, mesh.VertexCount);
        for (int i = 0; i < man.indices.Length; i++)
            Assert.Equal(man.vertices[man.indices[i]].Node.LocalPosition, mesh.Positions[i]);
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            // Positions are relative to the blob's centre, so the centroid is also the direction
            // outwards. A positive dot product means the triangle faces out, and one normal is
            // enough because its three corners share it.
            var centroid = (mesh.Positions[i] + mesh.Positions[i + 1] + mesh.Positions[i + 2]) / 3;
            Assert.True(Vector3.Dot(mesh.Normals[i], centroid) > 0, $"triangle {i / 3} faces in");
        }
        Assert.True(min < 1, "the shell never gave");
    }

    [Fact]
    public void A_hard_landing_does_nothing_to_the_blob()
    {
        var trial = Start(4);
        var man = (ManPolygon42)trial.Man!;
        // Lifted by 5 before the first step, so the run includes the fall and leaves time to
        // settle afterwards.
        man.Warp(man.CenterPosition + new Vector3(0, 5, 0), Quaternion.Identity);
        int parts = man.EnumerateParts().Count();
        var (r, _, _) = Run(trial);
        Assert.True(r.Alive);
        Assert.Equal(parts, man.EnumerateParts().Count());
        float v = man.CalcMeanVolume() / ManPolygon42.RestVolume;
        Assert.True(v > 0.9f && v < 1.1f, $"volume {v:F3} of rest after the landing");
        // Shows that he really came down; the volume check alone would also pass for a blob still
        // in the air.
        Assert.True(man.CenterPosition.Y < 1.5f, $"centre at {man.CenterPosition}");
    }

    [Fact]
    public void Same_seed_rolls_the_same()
    {
        var (a, _, _) = Run(Start(2, 0.1f, 3));
        var (b, _, _) = Run(Start(2, 0.1f, 3));
        // Compared exactly, with no tolerance: the seed must repeat the whole run, not just come
        // close.
        Assert.Equal(a.Distance, b.Distance);
        Assert.Equal(a.Lateral, b.Lateral);
    }
}

/// <summary>The tables' blob plays as himself.</summary>
public class PolygonAssetTests
{
    [Theory]
    [InlineData("52")]
    [InlineData("54")]
    public void The_tables_blob_loads_his_own_controller(string table)
    {
        var scenes = new Engine.Scenes.SceneManager();
        var assets = new Engine.Assets.AssetStore { Scenes = scenes };
        var t = Assert.IsType<Ragsprint.Flow.LevelTable>(Ragsprint.Flow.LevelTable.Load(table, assets));
        var template = new Ragsprint.Flow.AssetLevelLoader(assets).LoadMan(t, "Polygon");
        Assert.NotNull(template);
        // The checks are made on an instance under a holder node, so they also show that the
        // controller and its arrays survive instantiation.
        var man = scenes.Instantiate(template!.Root, scenes.CreateNode("Holder")).GetComponent<Man>();
        var blob = Assert.IsType<ManPolygon42>(man);
        Assert.Equal(42, blob.vertices.Length);
        // 240 indices are 80 triangles with 120 shared edges. 42 − 120 + 80 = 2, as a closed shell
        // requires.
        Assert.Equal(240, blob.indices.Length);
        Assert.All(blob.indices, i => Assert.InRange(i, 0, 41));
    }
}
