/*
 * Builds a small scene once in Start, then on each Update turns one node and rewrites one label.
 * Start sets up fog, camera and sun, takes vertex-coloured meshes from BuildGround and
 * BuildRunner, and has AddMesh attach each to a node; BuildLabels then lays text over the view.
 * Update turns pointer events into a yaw angle through dragX, which also decides whether the idle
 * turn runs. Start must come before Update, because it fills the context, figure and status fields
 * that Update uses.
 */
using System.Numerics;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Desktop.Demo;

/// <summary>
/// Shown until the game is plugged in: a low-poly runner mid-stride on a road that fades into fog, with a title.
/// Dragging turns the figure; otherwise it turns slowly on its own.
/// </summary>
public sealed class DemoGame : IGame
{
    static readonly ColorF Sky = new(0.62f, 0.78f, 0.92f);

    EngineContext ctx = null!;
    Node figure = null!;
    UiText status = null!;
    /// <summary>
    /// In degrees. The mesh faces +z, away from the camera at z = -5.2, so 200 starts him facing
    /// the viewer, 20 degrees off straight on.
    /// </summary>
    float yaw = 200f;
    /// <summary>
    /// Pointer x at the latest event of the current drag; null when there is no drag.
    /// </summary>
    float? dragX;

    /// <summary>
    /// Null until Start has run.
    /// </summary>
    public Node Figure => figure;

    public void Start(EngineContext context)
    {
        ctx = context;
        var scene = ctx.Scenes.Main;
        var settings = RenderSettings.Of(scene);
        settings.Fog = true;
        settings.FogDensity = 0.035f;
        // The fog shares its colour with the camera's background, so the far ground melts into the
        // sky instead of ending in a visible edge.
        settings.FogColor = Sky;
        settings.AmbientLight = new ColorF(0.42f, 0.45f, 0.52f);

        var cameraNode = scene.CreateNode("Main Camera");
        cameraNode.Position = new Vector3(0f, 2.1f, -5.2f);
        // Aims 1.05 above the origin, about the runner's middle; from 2.1 high and 5.2 back that
        // looks down by about 11 degrees.
        cameraNode.Rotation = Quat.LookRotation(new Vector3(0f, 1.05f, 0f) - cameraNode.Position);
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Sky;

        var sun = scene.CreateNode("Sun");
        sun.Rotation = Quat.Euler(48f, 35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new ColorF(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;

        AddMesh(scene.CreateNode("Ground"), BuildGround(), new Material("Ground"));
        figure = scene.CreateNode("Runner");
        AddMesh(figure, BuildRunner(), new Material("Runner") { });
        var ball = scene.CreateNode("Ball");
        // The height equals the sphere's radius, so the ball just touches the ground at y = 0.
        ball.Position = new Vector3(1.5f, 0.45f, 2.2f);
        var ballMaterial = new Material("Ball");
        ballMaterial.SetFloat(MaterialProperty.Metallic, 0.85f);
        ballMaterial.SetColor(MaterialProperty.EmissionColor, new ColorF(0.05f, 0.02f, 0f));
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 0.45f, 8, 14, new Color32(255, 176, 40, 255));
        AddMesh(ball, b.Build("Ball"), ballMaterial);

        BuildLabels(scene);
    }

    static void AddMesh(Node node, Mesh mesh, Material material)
    {
        node.AddComponent<MeshFilter>().Mesh = mesh;
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    void BuildLabels(Scene scene)
    {
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();

        var panel = new Node("Title Panel", canvasNode);
        var prt = panel.AddComponent<RectTransform>();
        // Both anchors meet at the top centre, so SizeDelta is the panel's full size; with the
        // pivot on the top edge, the offset of -60 leaves a gap of 60 above the panel.
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1f);
        prt.Pivot = new Vector2(0.5f, 1f);
        prt.AnchoredPosition = new Vector2(0f, -60f);
        prt.SizeDelta = new Vector2(420f, 150f);
        var img = panel.AddComponent<UiImage>();
        img.Color = new ColorF(0.08f, 0.1f, 0.16f, 0.72f);
        img.CornerRadius = 28f;

        var title = new Node("Title", panel);
        var trt = title.AddComponent<RectTransform>();
        trt.AnchorMin = new Vector2(0f, 0.42f);
        trt.AnchorMax = new Vector2(1f, 1f);
        // The anchors already span the wanted part of the panel, so nothing is added: 0.58 of 150
        // makes the title 87 high.
        trt.SizeDelta = Vector2.Zero;
        var text = title.AddComponent<UiText>();
        text.Text = "RAGSPRINT";
        text.FontSize = 64f;
        text.Color = new ColorF(1f, 0.82f, 0.25f);

        var sub = new Node("Subtitle", panel);
        var srt = sub.AddComponent<RectTransform>();
        srt.AnchorMin = Vector2.Zero;
        srt.AnchorMax = new Vector2(1f, 0.45f);
        srt.SizeDelta = Vector2.Zero;
        var subText = sub.AddComponent<UiText>();
        subText.Text = "Hold and drag to run";
        subText.FontSize = 30f;
        subText.Color = ColorF.White;

        var statusNode = new Node("Status", canvasNode);
        var strt = statusNode.AddComponent<RectTransform>();
        strt.AnchorMin = Vector2.Zero;
        strt.AnchorMax = new Vector2(1f, 0f);
        strt.Pivot = new Vector2(0.5f, 0f);
        strt.AnchoredPosition = new Vector2(0f, 24f);
        // The anchors stretch across the canvas, so -48 takes 24 off each side; vertically they
        // meet, so 40 is the height itself.
        strt.SizeDelta = new Vector2(-48f, 40f);
        status = statusNode.AddComponent<UiText>();
        status.FontSize = 24f;
        status.Alignment = TextAlign.LowerLeft;
        status.Color = new ColorF(0.1f, 0.12f, 0.18f, 0.85f);
    }

    /// <summary>
    /// Empty because nothing here moves in fixed steps.
    /// </summary>
    public void FixedUpdate() { }

    public void Update()
    {
        foreach (var p in ctx.Input.Pointers)
        {
            // Following a single id keeps dragX tied to one pointer; a second would make the yaw
            // jump between their positions.
            if (p.Id != -1) continue;
            if (p.Phase == PointerPhase.Down) dragX = p.Position.X;
            else if (p.Phase == PointerPhase.Move && dragX is { } x)
            {
                // 0.4 degrees per unit of travel: a move from x = 100 to 150 adds 20 degrees.
                yaw += (p.Position.X - x) * 0.4f;
                // Moving the reference along makes each event add only its own travel; otherwise
                // earlier moves would be counted again.
                dragX = p.Position.X;
            }
            else if (p.Phase == PointerPhase.Up) dragX = null;
        }
        // The Up event may not arrive once focus is gone, so the drag ends here. Testing after the
        // loop also cancels a Down from the same frame.
        if (ctx.Input.FocusLost) dragX = null;
        // Scaled by frame time, so the speed does not depend on the frame rate: 12 degrees a
        // second, a full turn in 30 seconds.
        if (dragX == null) yaw += ctx.Time.FrameDeltaTime * 12f;
        figure.Rotation = Quat.Euler(0f, yaw, 0f);
        status.Text = $"frame {ctx.Time.FrameCount:N0}";
    }

    public void LateUpdate() { }

    static Mesh BuildGround()
    {
        var b = new MeshBuilder();
        var grassA = new Color32(104, 170, 84, 255);
        var grassB = new Color32(92, 156, 76, 255);
        var road = new Color32(70, 74, 86, 255);
        var line = new Color32(240, 240, 230, 255);
        // Tiles are 1.5 square, so z runs from -6, just behind the camera, to 90.
        for (int z = -4; z < 60; z++)
            for (int x = -12; x < 12; x++)
            {
                // The parity of x + z alternates the two greens like a chessboard; the bit test
                // also works for negative sums.
                var c = Math.Abs(x) <= 1 ? road : ((x + z) & 1) == 0 ? grassA : grassB;
                var p = new Vector3(x * 1.5f, 0f, z * 1.5f);
                b.Quad(p, p + new Vector3(0, 0, 1.5f), p + new Vector3(1.5f, 0, 1.5f), p + new Vector3(1.5f, 0, 0), Vector3.UnitY, c);
            }
        for (int z = -4; z < 60; z += 2)
        {
            // Raised by 0.01 so the dashes do not flicker against the road surface. One starts
            // every 3 units and is 1.2 long, leaving gaps of 1.8.
            var p = new Vector3(-0.08f, 0.01f, z * 1.5f);
            b.Quad(p, p + new Vector3(0, 0, 1.2f), p + new Vector3(0.16f, 0, 1.2f), p + new Vector3(0.16f, 0, 0), Vector3.UnitY, line);
        }
        return b.Build("Ground");
    }

    /// <summary>A runner mid-stride, facing +z, feet on the ground at the origin.</summary>
    static Mesh BuildRunner()
    {
        var b = new MeshBuilder();
        var skin = new Color32(246, 196, 160, 255);
        var shirt = new Color32(225, 56, 64, 255);
        var shorts = new Color32(40, 64, 140, 255);
        var shoe = new Color32(245, 245, 245, 255);

        // Hip and chest are set independently. The legs are offset from the hip, the head and arms
        // from the chest, so moving one of these carries its own parts along.
        var hip = new Vector3(0f, 0.98f, 0f);
        var chest = new Vector3(0f, 1.45f, 0.08f);
        b.Limb(hip, chest, 0.34f, shirt);
        b.Box(hip, new Vector3(0.36f, 0.18f, 0.24f), Quaternion.Identity, shorts);
        var head = chest + new Vector3(0f, 0.3f, 0.04f);
        b.Sphere(head, 0.17f, 6, 10, skin);
        // Hair at the back and eyes at the front show which way he faces.
        b.Box(head + new Vector3(0f, 0.07f, -0.05f), new Vector3(0.3f, 0.14f, 0.26f), Quat.Euler(-15f, 0f, 0f), new Color32(58, 40, 30, 255));
        // The eye's centre is about 0.172 from the head's centre, against a radius of 0.17, so it
        // sits at the surface instead of being buried.
        b.Box(head + new Vector3(-0.06f, 0.02f, 0.16f), new Vector3(0.04f, 0.05f, 0.02f), Quaternion.Identity, new Color32(30, 30, 40, 255));
        b.Box(head + new Vector3(0.06f, 0.02f, 0.16f), new Vector3(0.04f, 0.05f, 0.02f), Quaternion.Identity, new Color32(30, 30, 40, 255));

        // Legs: the left thigh swings forward, the right one back.
        var lHip = hip + new Vector3(-0.11f, -0.05f, 0f);
        var rHip = hip + new Vector3(0.11f, -0.05f, 0f);
        var lKnee = lHip + new Vector3(0f, -0.33f, 0.3f);
        // Heights add up down the chain: 0.98 - 0.05 - 0.33 - 0.42 puts this ankle at 0.18, while
        // the trailing one ends at 0.23.
        var lAnkle = lKnee + new Vector3(0f, -0.42f, -0.05f);
        var rKnee = rHip + new Vector3(0f, -0.4f, -0.18f);
        var rAnkle = rKnee + new Vector3(0f, -0.3f, -0.32f);
        b.Limb(lHip, lKnee, 0.15f, shorts);
        b.Limb(lKnee, lAnkle, 0.12f, skin);
        b.Limb(rHip, rKnee, 0.15f, shorts);
        b.Limb(rKnee, rAnkle, 0.12f, skin);
        b.Box(lAnkle + new Vector3(0f, -0.03f, 0.06f), new Vector3(0.12f, 0.08f, 0.24f), Quaternion.Identity, shoe);
        b.Box(rAnkle + new Vector3(0f, -0.02f, 0.05f), new Vector3(0.12f, 0.08f, 0.24f), Quat.Euler(-40f, 0f, 0f), shoe);

        // Arms swing against the legs.
        var lShoulder = chest + new Vector3(-0.22f, 0.08f, 0f);
        var rShoulder = chest + new Vector3(0.22f, 0.08f, 0f);
        // This elbow is 0.16 behind its shoulder while the knee on the same side is 0.3 ahead of
        // its hip; the right side mirrors that.
        var lElbow = lShoulder + new Vector3(-0.03f, -0.26f, -0.16f);
        var rElbow = rShoulder + new Vector3(0.03f, -0.22f, 0.2f);
        b.Limb(lShoulder, lElbow, 0.1f, shirt);
        b.Limb(lElbow, lElbow + new Vector3(0f, 0.04f, 0.27f), 0.09f, skin);
        b.Limb(rShoulder, rElbow, 0.1f, shirt);
        b.Limb(rElbow, rElbow + new Vector3(0f, 0.25f, 0.1f), 0.09f, skin);
        return b.Build("Runner");
    }
}
