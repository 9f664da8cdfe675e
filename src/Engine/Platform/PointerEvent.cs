using System.Numerics;

namespace Ragsprint.Engine.Platform;

public enum PointerPhase { Down, Move, Up }

/// <summary>
/// One pointer change from the platform. Positions are in window pixels with y counted from the bottom.
/// The left mouse button is pointer id −1; touch points keep their platform ids.
/// </summary>
public readonly record struct PointerEvent(int Id, PointerPhase Phase, Vector2 Position);
