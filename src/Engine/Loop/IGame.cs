namespace Ragsprint.Engine.Loop;

/// <summary>The game as the loop drives it.</summary>
public interface IGame
{
    /// <summary>Once, before the first frame.</summary>
    void Start(EngineContext ctx);

    /// <summary>Each fixed step that is due.</summary>
    void FixedUpdate();

    /// <summary>The frame pass, after pointer events.</summary>
    void Update();

    /// <summary>After the routines resumed.</summary>
    void LateUpdate();

    /// <summary>The application went to the background (true) or came back (false); the loop has stopped or restarted the game's time.</summary>
    void OnApplicationPause(bool paused) { }
}
