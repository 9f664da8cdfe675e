namespace Ragsprint.Game.Tests.Physics;

/// <summary>
/// Jitter2 keeps mutable static and thread-local state. The game steps every world on the main thread; test classes
/// that step a world join this collection so they run one at a time and their exact outcomes do not depend on what
/// else is running.
/// </summary>
[CollectionDefinition("Physics")]
public sealed class PhysicsCollection;
