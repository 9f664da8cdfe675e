using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Rendering;

/// <summary>A sun: parallel light shining along the node's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public ColorF Color { get; set; } = ColorF.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels (from the light towards the lit surfaces).</summary>
    public Vector3 Direction => Node.Forward;
}
