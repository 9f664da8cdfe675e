using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>
/// Simple scenery drawn from a few numbers in the level asset (the goal gate, mats, markers): builds its mesh into the
/// node's filter when it is made, so a course needs no mesh files.
/// </summary>
public sealed partial class CourseShape : Component
{
    public enum Kind { Box, Gate, Saw }

    public Kind kind = Kind.Box;
    /// <summary>Box: the box's size. Gate: inner width, height, post thickness. Saw: disc thickness, radius to the tooth tips.</summary>
    public Vector3 size = Vector3.One;
    public Vector3 center;
    public Color32 color = new(255, 255, 255, 255);
    /// <summary>Every other band of a gate's posts and beam takes this colour; a saw's hub and marks too.</summary>
    public Color32 stripeColor = new(40, 40, 40, 255);

    protected override void OnAttached()
    {
        var filter = Node.GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        if (filter.Mesh != null) return;
        filter.Mesh = kind switch
        {
            Kind.Gate => BuildGate(size, center, color, stripeColor),
            Kind.Saw => BuildSaw(size.X, size.Y, center, color, stripeColor),
            _ => BuildBox(size, center, color),
        };
    }

    public static Mesh BuildBox(Vector3 size, Vector3 center, Color32 color)
    {
        var b = new ShapeBuilder();
        b.Box(center, size, color);
        return b.ToMesh("Box");
    }

    /// <summary>Two striped posts and a beam over an opening <c>size.X</c> wide and <c>size.Y</c> high.</summary>
    public static Mesh BuildGate(Vector3 size, Vector3 center, Color32 color, Color32 stripe)
    {
        var b = new ShapeBuilder();
        float w = size.X, h = size.Y, t = MathF.Max(0.05f, size.Z);
        // Posts reach below the road's centre height, so they stand in the rising sides of a trough too.
        const float below = 1.5f;
        int bands = Math.Max(2, (int)((h + below) / 0.6f));
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (w / 2 + t / 2);
            for (int i = 0; i < bands; i++)
            {
                float y0 = -below + (h + below) * i / bands, y1 = -below + (h + below) * (i + 1) / bands;
                b.Box(center + new Vector3(x, (y0 + y1) / 2, 0), new Vector3(t, y1 - y0, t), (i & 1) == 0 ? color : stripe);
            }
        }
        int beamBands = Math.Max(2, (int)((w + 2 * t) / 0.8f));
        float span = w + 2 * t;
        for (int i = 0; i < beamBands; i++)
        {
            float x0 = -span / 2 + span * i / beamBands, x1 = -span / 2 + span * (i + 1) / beamBands;
            b.Box(center + new Vector3((x0 + x1) / 2, h + t / 2, 0), new Vector3(x1 - x0, t, t), (i & 1) == 0 ? stripe : color);
        }
        return b.ToMesh("Gate");
    }
}
