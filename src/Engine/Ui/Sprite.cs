using System.Numerics;

namespace Ragsprint.Engine.Ui;

/// <summary>A named picture: a texture under assets/ and its native size in pixels.</summary>
public sealed record Sprite(string Name, string Texture, Vector2 Size = default)
{
    public override string ToString() => Name;
}
