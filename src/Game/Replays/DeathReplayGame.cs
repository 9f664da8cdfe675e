using Ragsprint.Engine.Loop;

namespace Ragsprint.Replays;

/// <summary>
/// The game in a window with the instant replay of a death around it: live poses back at the start of every frame,
/// this frame's poses kept after the frame pass, the playback put on late in the frame. The preference
/// <see cref="DeathReplay.PreferenceKey"/> set to 0 turns it off.
/// </summary>
public sealed class DeathReplayGame(Main main) : IGame
{
    readonly DeathReplay replay = new();

    public Main Main => main;
    public DeathReplay Replay => replay;

    public void Start(EngineContext context) => main.Start(context);

    public void FixedUpdate()
    {
        replay.Restore();
        main.FixedUpdate();
    }

    public void Update()
    {
        replay.Restore();
        main.Update();
        var ctx = main.Context;
        if (ctx == null) return;
        replay.Enabled = main.SystemService?.Store.Preferences.GetInt(DeathReplay.PreferenceKey, 1) != 0;
        replay.Record(main.Level, ctx.Time.FixedTime, main.deathWait, ctx.Scenes.Main);
    }

    public void LateUpdate()
    {
        main.LateUpdate();
        var ctx = main.Context;
        if (ctx != null) replay.Apply(main.Level, ctx.Time.UnscaledDeltaTime, DeathReplay.Pressed(ctx.Input), main.CameraController.MainCamera);
    }
}
