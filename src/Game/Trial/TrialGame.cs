using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Trial;

/// <summary>
/// The tuning trial in a window: the same run as the headless command, on a striped ground, with a camera that
/// follows the man from the side so the stride can be watched. The result line is logged when the run ends.
/// </summary>
public sealed class TrialGame : IGame
{
    static readonly ColorF Sky = new(0.62f, 0.78f, 0.92f);

    readonly TrialOptions options;
    readonly TextWriter? output;
    EngineContext ctx = null!;
    ManTrial? trial;
    Node? cameraNode;
    Vector3 smoothedTarget;
    bool reported;
    bool mouseHeld;

    public TrialGame(TrialOptions options, TextWriter? output = null)
    {
        this.options = options;
        this.output = output;
    }

    public ManTrial? Trial => trial;

    /// <summary>Where the camera sits relative to the man: beside him, a little behind and above.</summary>
    public Vector3 CameraOffset { get; set; } = new(4.2f, 0.6f, -1.2f);

    public void Start(EngineContext context)
    {
        ctx = context;
        ctx.Time.FixedDeltaTime = 1f / options.PhysicsFps;
        trial = new ManTrial(options, ctx.Assets, ctx.Scenes);
        if (!trial.Setup())
        {
            output?.WriteLine($"trial: cannot load man \"{options.Man}\"");
            trial = null;
            return;
        }
        var scene = trial.Scene!;
        var settings = RenderSettings.Of(scene);
        settings.Fog = true;
        settings.FogDensity = 0.02f;
        settings.FogColor = Sky;
        settings.AmbientLight = new ColorF(0.42f, 0.45f, 0.52f);

        cameraNode = scene.CreateNode("Trial Camera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Sky;
        smoothedTarget = trial.Man!.CenterPosition;
        PlaceCamera();

        var sun = scene.CreateNode("Sun");
        sun.Rotation = Quat.Euler(50f, 30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new ColorF(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;

        var ground = scene.CreateNode("Ground Look");
        ground.AddComponent<MeshFilter>().Mesh = BuildGround();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("TrialGround");
    }

    /// <summary>The left mouse button held in the window counts as the finger too, so a run with --hold 0 can be played by hand.</summary>
    public void FixedUpdate()
    {
        foreach (var p in ctx.Input.Pointers)
            if (p.Id == -1 && p.Phase != PointerPhase.Move) mouseHeld = p.Phase == PointerPhase.Down;
        if (ctx.Input.FocusLost) mouseHeld = false;
        trial?.FixedStep(options.Hold || mouseHeld);
    }

    public void Update()
    {
        if (trial == null) return;
        trial.Frame(ctx.Time.FrameDeltaTime, cameraNode);
        if (trial.Done && !reported)
        {
            reported = true;
            var line = trial.Result().ToString();
            Log.Info(line);
            output?.WriteLine(line);
        }
    }

    public void LateUpdate()
    {
        if (trial?.Man == null || cameraNode == null) return;
        // Follow along the ground at once, but smooth the sideways sway so the view does not shake.
        var p = trial.Man.CenterPosition;
        float k = Math.Clamp(ctx.Time.FrameDeltaTime * 4f, 0f, 1f);
        smoothedTarget = new Vector3(smoothedTarget.X + (p.X - smoothedTarget.X) * k, p.Y, p.Z);
        PlaceCamera();
    }

    void PlaceCamera()
    {
        var target = new Vector3(smoothedTarget.X, 0.9f, smoothedTarget.Z);
        cameraNode!.Position = target + CameraOffset;
        cameraNode.Rotation = Quat.LookRotation(target - cameraNode.Position);
    }

    /// <summary>A checkered strip along +z, so speed and drift can be read at a glance.</summary>
    static Mesh BuildGround()
    {
        const float tile = 2f;
        const int across = 10, along = 160;
        var positions = new List<Vector3>();
        var colors = new List<Color32>();
        var tris = new List<int>();
        var a = new Color32(104, 170, 84, 255);
        var b = new Color32(92, 156, 76, 255);
        for (int z = -10; z < along; z++)
            for (int x = -across; x < across; x++)
            {
                var c = ((x + z) & 1) == 0 ? a : b;
                var p = new Vector3(x * tile, 0f, z * tile);
                int i = positions.Count;
                positions.Add(p);
                positions.Add(p + new Vector3(0, 0, tile));
                positions.Add(p + new Vector3(tile, 0, tile));
                positions.Add(p + new Vector3(tile, 0, 0));
                for (int k = 0; k < 4; k++) colors.Add(c);
                tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        var mesh = new Mesh { Name = "TrialGround" };
        mesh.Positions = [.. positions];
        mesh.Normals = Enumerable.Repeat(Vec.Up, positions.Count).ToArray();
        mesh.Colors = [.. colors];
        mesh.SetSubmeshCount(1);
        mesh.SetTriangles(0, [.. tris]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
