/*
 * Runs the whole game headless for two checks on the camera rig: that a limp man stays in view,
 * and that the scene takes the course's own colours. xUnit makes a new instance of the class for
 * each test, so the constructor starts a fresh game and Dispose tears it down. Time advances only
 * when a test calls RunFrame. The Level and Camera properties are valid only once EnsureStarted
 * has run.
 */
using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Cameras;

/// <summary>The game on the shipped courses with its camera rig, headless, with nobody touching the screen.</summary>
[Collection("Physics")]
public sealed class GameCameraTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each instance its own folder, so saved data from one test can't reach
    /// another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-camera-" + Guid.NewGuid().ToString("N"));
    readonly Main main;
    readonly GameLoop loop;

    public GameCameraTests()
    {
        // The lambda captures this counter, so successive calls seed 7919, 7920 and so on: sources
        // differ from one another, yet each run repeats.
        int men = 0;
        main = new Main(new MainOptions
        {
            DataDirectory = dir,
            Camera = m => new CameraRig(m),
            LevelOf = node => LevelAdapter.Of(node, () => new System.Random(7919 + men++)),
            ReportLogsFromAllThreads = false,
        });
        loop = new GameLoop(new NullPlatform(), main, new LoopOptions
        {
            RandomSeed = 1,
            AssetRoot = AssetStore.FindRoot(),
            FixedDeltaTime = 1f / 240f,
            SimulatedDeltaTime = 1.0 / 60.0,
        });
        loop.EnsureStarted();
    }

    public void Dispose()
    {
        main.SystemService?.Dispose();
        // A folder that is gone or still locked raises IOException and must not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    ICourseView Level => main.Level!.Course!;
    Camera Camera => main.CameraController.MainCamera!;

    [Fact]
    public void A_man_left_to_go_limp_stays_in_the_picture_seen_from_above_the_road()
    {
        for (int second = 1; second <= 5; second++)
        {
            // Sixty frames of 1/60 s make one second.
            for (int f = 0; f < 60; f++) loop.RunFrame(1.0 / 60);
            var cam = Camera.Node;
            Assert.True(cam.Forward.Y < 0, $"at {second} s the camera looks up along {cam.Forward}");
            // Probes from 50 m above the camera, so a camera that had sunk below the road would
            // still be compared with the road's height.
            Assert.True(Level.TryGetGroundY(cam.Position + new Vector3(0, 50, 0), out float groundY, false));
            Assert.True(cam.Position.Y > groundY + 0.3f, $"at {second} s the camera at {cam.Position} sits on the road at {groundY}");
            var man = Level.Runner!.MassCenter;
            var v = Camera.WorldToViewportPoint(man);
            // Z above 0 means in front of the camera; X and Y leave a margin of a tenth of the
            // screen at each edge.
            Assert.True(v.Z > 0 && v.X is > 0.1f and < 0.9f && v.Y is > 0.1f and < 0.9f,
                $"at {second} s the man at {man} is at {v} on the screen");
        }
    }

    [Fact]
    public void The_course_is_drawn_in_its_own_sky_and_fog()
    {
        loop.RunFrame(1.0 / 60);
        var look = Level.Node.GetComponent<CourseAtmosphere>();
        Assert.NotNull(look);
        var settings = main.Context.Scenes.Main.RenderSettings();
        Assert.Equal(look.skyColor, Camera.BackgroundColor);
        Assert.Equal(look.fogColor, settings.FogColor);
        Assert.Equal(look.ambientColor, settings.AmbientLight);
        Assert.Equal(CameraRigBuilder.FogFarClip(Level.FogDensity), Camera.FarClipPlane);
    }
}
