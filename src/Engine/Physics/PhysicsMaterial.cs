namespace Ragsprint.Engine.Physics;

/// <summary>Surface response of a collider. Jitter2 keeps friction per body, so a body uses its first solid collider's material.</summary>
public sealed class PhysicsMaterial
{
    public static readonly PhysicsMaterial Default = new() { Name = "Default" };

    public string Name { get; set; } = "";

    /// <summary>Coulomb friction coefficient, ≥ 0.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution 0 (no bounce) .. 1.</summary>
    public float Bounciness { get; set; }
}
