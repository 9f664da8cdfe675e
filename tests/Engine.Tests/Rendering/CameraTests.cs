/*
 * Pins down how Camera maps between world, viewport, screen and OpenGL clip space, and which
 * boxes, layers and cameras take part in rendering. Most tests get a camera with known screen size
 * and lens from MakeCamera, then compare its results with values worked out by hand or with a
 * second path through the same camera. The later tests build whole scenes to check the order and
 * filtering of Camera.AllActive, and run one frame of a GameLoop to check the screen size seen by
 * a game at start.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The figures set here are relied on below: 540 × 960 puts the screen centre at (270, 480) and
    /// the aspect at 0.5625, and a vertical field of view of 60° gives a half angle of 30°.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, bool ortho = false)
    {
        var scenes = new SceneManager();
        var node = scenes.Main.CreateNode("cam");
        node.Position = position;
        node.Rotation = rotation;
        var cam = node.AddComponent<Camera>();
        cam.ScreenWidth = 540;
        cam.ScreenHeight = 960;
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.Orthographic = ortho;
        return cam;
    }

    // Camera at the origin looking along +z: right is +x on screen, up is +y (y counted from the bottom).
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(2f, 0f, 10f, 1f, 0f)]
    [InlineData(-2f, 0f, 10f, -1f, 0f)]
    [InlineData(0f, 2f, 10f, 0f, 1f)]
    [InlineData(0f, -2f, 10f, 0f, -1f)]
    public void World_to_screen_keeps_right_and_up(float x, float y, float z, float expectX, float expectY)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // The Z of a screen point is the distance in front of the camera in world units, not a 0
        // to 1 depth. ScreenPointToRay is later fed such a point unchanged.
        Assert.Equal(z, p.Z, 4);
        // An expectX of 270 marks the row on the view axis, whose pixel position is compared
        // directly. In the other rows the expected values are only signs: which side of the centre
        // the point falls on.
        if (expectX is 270f)
        {
            Assert.Equal(270f, p.X, 2);
            Assert.Equal(480f, p.Y, 2);
            return;
        }
        // Rounding to three decimals first turns float noise around the centre into 0, so that
        // Math.Sign can return 0 for the axis that should not move.
        Assert.Equal(Math.Sign(expectX), Math.Sign(MathF.Round(p.X - 270f, 3)));
        Assert.Equal(Math.Sign(expectY), Math.Sign(MathF.Round(p.Y - 480f, 3)));
    }

    [Fact]
    public void Top_edge_of_the_view_maps_to_the_top_pixel_row()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Ten units ahead, the view reaches tan(30°) × 10 ≈ 5.77 above the axis, which must land
        // on y = 960, the full screen height counted from the bottom.
        float y = MathF.Tan(30f * Quat.Deg2Rad) * 10f;
        var p = cam.WorldToScreenPoint(new Vector3(0f, y, 10f));
        Assert.Equal(960f, p.Y, 2);
    }

    /// <summary>
    /// Shared by the ray test and the matrix test. The last row repeats the second pose in
    /// orthographic mode, so both projections are tried from the same place.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, bool> Poses => new()
    {
        { Vector3.Zero, Quaternion.Identity, false },
        { new Vector3(3, 2, -5), Quat.Euler(20f, 35f, 0f), false },
        { new Vector3(-1, 4, 2), Quat.Euler(-10f, 200f, 15f), false },
        { new Vector3(3, 2, -5), Quat.Euler(20f, 35f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_ray_passes_through_the_world_point(Vector3 position, Quaternion rotation, bool ortho)
    {
        var cam = MakeCamera(position, rotation, ortho);
        // The target is laid out in the camera's own space, 8 units ahead, and then moved to the
        // world, so it is in front of the camera whatever the pose.
        var target = position + rotation.Rotate(new Vector3(1.3f, -0.7f, 8f));
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var toTarget = target - ray.Origin;
        var along = Vector3.Dot(toTarget, ray.Direction);
        // Taking away the part of toTarget that runs along the ray leaves the perpendicular
        // distance from the ray to the target. This only works with a unit direction, hence the
        // length check above.
        var miss = (toTarget - ray.Direction * along).Length();
        Assert.True(miss < 1e-3f, $"ray misses by {miss}");
        Assert.True(along > 0f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Gl_matrices_project_like_the_camera(Vector3 position, Quaternion rotation, bool ortho)
    {
        var cam = MakeCamera(position, rotation, ortho);
        var p = position + rotation.Rotate(new Vector3(-2f, 1f, 12f));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product. Swapping the two would apply the projection before the view.
        var clip = Vector4.Transform(new Vector4(p, 1f), cam.GlViewMatrix * cam.GlProjectionMatrix);
        var viewport = cam.WorldToViewportPoint(p);
        // Dividing by W gives coordinates from -1 to 1; adding 1 and halving brings them to the
        // viewport's 0 to 1 range.
        Assert.Equal(viewport.X, (clip.X / clip.W + 1f) / 2f, 4);
        Assert.Equal(viewport.Y, (clip.Y / clip.W + 1f) / 2f, 4);
        // In OpenGL's own view space the camera looks down −z.
        var glView = Vector3.Transform(p, cam.GlViewMatrix);
        Assert.True(glView.Z < 0f);
    }

    [Fact]
    public void Front_faces_come_out_clockwise_so_the_back_end_culls_gl_front_faces()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Quaternion.Identity);
        // A triangle facing the camera: normal (b − a) × (c − a) points towards it (−z).
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);
        var m = cam.GlViewMatrix * cam.GlProjectionMatrix;
        Vector2 Ndc(Vector3 v) { var q = Vector4.Transform(new Vector4(v, 1), m); return new Vector2(q.X / q.W, q.Y / q.W); }
        var (pa, pb, pc) = (Ndc(a), Ndc(b), Ndc(c));
        // This is twice the signed area of the projected triangle: positive for counter-clockwise
        // with y up, negative for clockwise. Here b lies straight above a, and c to its right, so
        // the product of the two offsets is subtracted from zero.
        float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        Assert.True(signedArea < 0f, "a front face must be clockwise in GL's window space");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(0f, 0f, 150f, 1f, false)]
    [InlineData(0f, 0f, 100.5f, 1f, true)]
    [InlineData(40f, 0f, 10f, 1f, false)]
    [InlineData(4.2f, 0f, 10f, 1f, true)]
    [InlineData(4.7f, 0f, 10f, 1f, false)]
    [InlineData(0f, 0f, 0f, 0.5f, true)]
    public void Frustum_test_keeps_boxes_that_reach_into_the_view(float x, float y, float z, float halfSize, bool expected)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // At z = 10 the view is 10 × tan(30°) × 0.5625 ≈ 3.25 wide to each side. A box of half
        // size 1 at x = 4.2 starts at 3.2 and counts as visible; at 4.7 it starts at 3.7 and stays
        // outside even at its far side, z = 11. At z = 100.5 it starts at 99.5, just before the
        // far plane.
        var planes = cam.FrustumPlanes();
        Assert.Equal(expected, Camera.Intersects(planes, new Bounds(new Vector3(x, y, z), new Vector3(halfSize))));
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 4, false)]
    [InlineData(0, 0, false)]
    public void Culling_mask_selects_layers(int mask, int layer, bool sees)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Bit n of the mask stands for layer n: 1 << 3 shows layer 3 but not layer 4, and -1 has
        // all bits set.
        cam.CullingMask = mask;
        var node = cam.Scene.CreateNode("thing");
        node.Layer = layer;
        Assert.Equal(sees, cam.Sees(node));
    }

    [Fact]
    public void Aspect_follows_the_target_unless_set()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        cam.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, cam.Aspect, 5);
        cam.Aspect = 1.5f;
        Assert.Equal(1.5f, cam.Aspect, 5);
        // Dropping the explicit value goes back to the target texture's 200 / 100, not to the
        // screen's 540 / 960, because TargetTexture is still set.
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect, 5);
    }

    [Fact]
    public void Active_cameras_come_in_depth_order_and_skip_disabled_ones()
    {
        var scenes = new SceneManager();
        Camera Add(string name, float depth, Scene scene)
        {
            var c = scene.CreateNode(name).AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        var overlay = scenes.CreateAdditive("Overlay");
        var a = Add("a", 1f, scenes.Main);
        var b = Add("b", -1f, overlay);
        var c = Add("c", 1f, overlay);
        var off = Add("off", 0f, scenes.Main);
        off.Enabled = false;
        var hidden = Add("hidden", 0f, scenes.Main);
        hidden.Node.SetActive(false);
        // Lower depth comes first, so b at -1 leads although it belongs to the overlay scene. The
        // tie at depth 1 puts Main's a before the overlay's c.
        Assert.Equal(["b", "a", "c"], Camera.AllActive(scenes).Select(x => x.Name));
    }

    [Fact]
    public void The_reused_list_holds_only_this_frames_cameras_and_none_below_an_inactive_parent()
    {
        var scenes = new SceneManager();
        var parent = scenes.Main.CreateNode("parent");
        var under = new Node("under", parent).AddComponent<Camera>();
        var deeper = new Node("deeper", under.Node).AddComponent<Camera>();
        deeper.Depth = -1f;
        var root = scenes.Main.CreateNode("root").AddComponent<Camera>();
        var list = new List<Camera>();

        Camera.AllActive(scenes, list);
        Assert.Equal(["deeper", "under", "root"], list.Select(x => x.Name));

        // Only the parent is switched off; both cameras below it keep their own flags and must
        // still drop out.
        parent.SetActive(false);
        // The same list is passed again without clearing it, so AllActive has to discard the
        // earlier three entries itself.
        Camera.AllActive(scenes, list);
        Assert.Equal(["root"], list.Select(x => x.Name));
        Assert.Equal(Camera.AllActive(scenes), list);
    }

    sealed class CameraAtStart : Ragsprint.Engine.Loop.IGame
    {
        public (int, int, float) Seen;
        public void Start(Ragsprint.Engine.Loop.EngineContext ctx)
        {
            var cam = ctx.Scenes.Main.CreateNode("cam").AddComponent<Camera>();
            // Records what the camera reports inside Start, with no screen size set by hand. If
            // Start did not run, Seen would keep its zeros and the test would fail.
            Seen = (cam.PixelWidth, cam.PixelHeight, cam.Aspect);
        }
        public void FixedUpdate() { }
        public void Update() { }
        public void LateUpdate() { }
    }

    [Fact]
    public void Camera_knows_the_real_screen_size_already_at_start()
    {
        var game = new CameraAtStart();
        var loop = new Ragsprint.Engine.Loop.GameLoop(new Ragsprint.Engine.Platform.NullPlatform(800, 600), game, Ragsprint.Engine.Loop.LoopOptions.Headless);
        loop.RunFrame(1 / 60.0);
        Assert.Equal((800, 600, 800f / 600f), game.Seen);
    }
}
