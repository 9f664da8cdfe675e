/*
 * Checks how ShadowFit places the light's map around the part of the view within the shadow
 * distance, and how ShadowCasterArea tells which receivers may lie in a shadow. A fit is computed
 * from a camera, a light direction, a distance and a map size. Casters are then added to an area
 * through that fit, and receivers are asked about with the same fit and map size. Clip takes a
 * world point through the fit's matrix, so the tests can see where it lands in the map.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Rendering;

public class ShadowFitTests
{
    static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var node = new SceneManager().Main.CreateNode("cam");
        node.Position = position;
        node.Rotation = rotation;
        var cam = node.AddComponent<Camera>();
        cam.ScreenWidth = 540;
        cam.ScreenHeight = 960;
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        return cam;
    }

    /// <summary>
    /// A point is covered by the map when all three results lie between -1 and 1.
    /// </summary>
    static Vector3 Clip(ShadowFit fit, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), fit.LightViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 12f, -30f, 25f)]
    public void Everything_the_camera_sees_within_the_shadow_distance_and_casters_towards_the_light_fall_inside_the_map(float x, float y, float z, float yaw)
    {
        var cam = MakeCamera(new Vector3(x, y, z), Quat.Euler(20, yaw, 0));
        var light = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var fit = ShadowFit.For(cam, light, 64f, 2048);
        var planes = new Plane[6];
        fit.Planes(planes);
        // Half the view's height and width per unit of depth. At depth 64 the view's corners are
        // about 36.9 up and 20.8 sideways from the axis.
        float tv = MathF.Tan(30f * Quat.Deg2Rad), th = tv * cam.Aspect;
        foreach (float d in new[] { 0.3f, 20f, 64f })
            foreach (var (sx, sy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f), (0f, 0f) })
            {
                var p = cam.Node.Position + cam.Node.Rotation.Rotate(new Vector3(sx * d * th, sy * d * tv, d));
                // The light vector points the way the light travels, so p - light * 40 lies 40
                // units towards the light. A caster there may be out of view and still throw its
                // shadow onto p.
                foreach (var q in new[] { p, p - light * 40f })
                {
                    var c = Clip(fit, q);
                    Assert.True(MathF.Abs(c.X) <= 1f && MathF.Abs(c.Y) <= 1f && MathF.Abs(c.Z) <= 1f, $"{q} maps to {c}");
                }
            }
        // Nearer the light means a smaller depth.
        Assert.True(Clip(fit, cam.Node.Position - light * 10f).Z < Clip(fit, cam.Node.Position).Z);
        Assert.True(Camera.Intersects(planes, new Bounds(cam.Node.Position + cam.Node.Forward * 10f, Vector3.One)));
        // The map is limited to the surroundings of the view: a box 500 units behind the camera
        // must be refused by the planes.
        Assert.False(Camera.Intersects(planes, new Bounds(cam.Node.Position - cam.Node.Forward * 500f, Vector3.One)));
    }

    [Fact]
    public void A_camera_moving_less_than_a_texel_moves_the_map_in_whole_texels_only()
    {
        var light = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var a = ShadowFit.For(MakeCamera(new Vector3(0, 2, 0), Quaternion.Identity), light, 64f, 1024);
        var b = ShadowFit.For(MakeCamera(new Vector3(0.01f, 2, 0.013f), Quaternion.Identity), light, 64f, 1024);
        // Clip space is 2 wide, so one texel of a 1024 map is 2 / 1024 ≈ 0.00195.
        float texelNdc = 2f / 1024;
        // M41 and M42 hold the translation of a row-vector matrix. The two cameras differ in
        // position only, so their difference is the shift of the map, here counted in texels; a
        // fraction would make shadow edges crawl as the camera moves.
        float dx = (b.LightViewProjection.M41 - a.LightViewProjection.M41) / texelNdc;
        float dy = (b.LightViewProjection.M42 - a.LightViewProjection.M42) / texelNdc;
        Assert.Equal(MathF.Round(dx), dx, 2);
        Assert.Equal(MathF.Round(dy), dy, 2);
    }

    [Fact]
    public void Only_receivers_under_a_casters_shadow_are_reached_and_nothing_is_without_casters()
    {
        var cam = MakeCamera(new Vector3(0, 6, -8), Quat.Euler(25, 0, 0));
        var light = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var fit = ShadowFit.For(cam, light, 64f, 1024);
        var area = new ShadowCasterArea();
        var ground = new Bounds(new Vector3(0, 0, 10), new Vector3(3, 0.05f, 3));
        // With no caster added, no receiver may be reached, not even ground in full view.
        Assert.False(area.Reaches(fit, ground, 1024));

        // A man standing on the ground: the patch under him, and the one his shadow falls on, are reached.
        var man = new Bounds(new Vector3(0, 1, 10), new Vector3(0.4f, 1f, 0.3f));
        area.Add(fit, man);
        Assert.Equal(1, area.Casters);
        // Follows the light from the man's centre at height 1 down to the ground. Dividing by
        // -light.Y makes the drop exactly 1, so the offset is (0.3, -1, 0.4) and the foot lies at
        // (0.3, 0, 10.4).
        var shadowFoot = new Vector3(0, 1, 10) + light * (1f / -light.Y);
        Assert.True(area.Reaches(fit, ground, 1024));
        Assert.True(area.Reaches(fit, new Bounds(shadowFoot, new Vector3(0.2f, 0.05f, 0.2f)), 1024));
        Assert.True(area.Reaches(fit, man, 1024));

        // Road further on, or beside him, is drawn without the lookup, also when a ball far ahead casts too.
        area.Add(fit, new Bounds(new Vector3(-6, 1, 50), new Vector3(1, 1, 1)));
        // This road at z = 30 lies between the man at z = 10 and the ball at z = 50 and must still
        // be refused, while the ground under the ball is accepted below.
        Assert.False(area.Reaches(fit, new Bounds(new Vector3(0, 0, 30), new Vector3(3, 0.05f, 3)), 1024));
        Assert.False(area.Reaches(fit, new Bounds(new Vector3(12, 0, 10), new Vector3(3, 0.05f, 3)), 1024));
        Assert.True(area.Reaches(fit, new Bounds(new Vector3(-6, 0, 50), new Vector3(3, 0.05f, 3)), 1024));

        var rect = area.Padded(1024);
        var (lo, hi) = fit.MapRect(man);
        // X and Y are the low corner and Z and W the high one. The padded rectangle must be
        // strictly larger than the man's own on each side.
        Assert.True(rect.X < lo.X && rect.Y < lo.Y && rect.Z > hi.X && rect.W > hi.Y);
        area.Clear();
        Assert.True(area.Padded(1024).X > area.Padded(1024).Z, "an empty area must contain no point");
    }
}
