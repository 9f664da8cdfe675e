using System.Numerics;

namespace Orvane;

/// <summary>What a fixed step reads of the finger: whether one is held, and its drag since it went down (normalised).</summary>
public readonly record struct FingerInput(bool Down, Vector2 Drag)
{
    public static readonly FingerInput None = default;
}
