using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Options;

/// <summary>
/// The player's options in effect: loaded at start-up and applied on top of the game's own levels, then changed through <see cref="Set"/>, which
/// applies the change at once and stores it. The window's fullscreen state is watched, so F11 is remembered too.
/// </summary>
public sealed class PlayerOptionsService
{
    readonly IPreferenceStore prefs;
    readonly ISoundManager sound;
    readonly IWindowBackend window;
    readonly Action<QualityLevel> applyQuality;
    readonly Action<IReadOnlyList<FingerBinding>> useBindings;
    float baseMasterDb, baseEffectDb;
    bool windowFullscreen;

    /// <param name="applyQuality">switches the drawing to a quality level the player picked</param>
    /// <param name="useBindings">hands the bindings to the input host (<see cref="FingerBindings.Use"/> in a window); null keeps them out of it</param>
    public PlayerOptionsService(IPreferenceStore prefs, ISoundManager sound, IWindowBackend window, Action<QualityLevel>? applyQuality = null,
        Action<IReadOnlyList<FingerBinding>>? useBindings = null)
    {
        this.prefs = prefs;
        this.sound = sound;
        this.window = window;
        this.applyQuality = applyQuality ?? (_ => { });
        this.useBindings = useBindings ?? (_ => { });
    }

    public PlayerOptions Current { get; private set; } = PlayerOptions.Defaults;

    /// <summary>Loads the stored options and applies them; the sound's master level so far is the base the player's level is taken from.</summary>
    public void Start()
    {
        baseMasterDb = sound.MasterVolume;
        baseEffectDb = sound.SeVolume;
        Current = PlayerOptionsStore.Load(prefs, out int damaged);
        // What was set aside is on disk before anything else is written.
        if (damaged > 0) prefs.Flush();
        ApplySound(Current);
        useBindings(Current.Bindings.ToBindings());
        if (Current.Fullscreen) window.SetFullscreen(true);
        if (!Current.Msaa) window.SetMultisample(false);
        windowFullscreen = window.Fullscreen;
        Log.Info($"Options: master {Current.MasterVolume}%, effects {Current.EffectVolume}%{(Current.Muted ? " (muted)" : "")}, " +
            $"fullscreen {OnOff(Current.Fullscreen)}, quality {QualityLevels.Name(Current.Quality)}, msaa {OnOff(Current.Msaa)}, instant replay {OnOff(Current.InstantReplay)}");
    }

    static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>Applies what changed and stores the options; false when they could not be written (they stay applied).</summary>
    public bool Set(PlayerOptions next)
    {
        var prev = Current;
        if (next == prev) return true;
        Current = next;
        if (next.MasterVolume != prev.MasterVolume || next.EffectVolume != prev.EffectVolume || next.Muted != prev.Muted) ApplySound(next);
        if (next.Fullscreen != prev.Fullscreen)
        {
            window.SetFullscreen(next.Fullscreen);
            windowFullscreen = window.Fullscreen;
        }
        if (next.Msaa != prev.Msaa) window.SetMultisample(next.Msaa);
        if (next.Quality != prev.Quality) applyQuality(next.Quality);
        if (!next.Bindings.Equals(prev.Bindings)) useBindings(next.Bindings.ToBindings());
        return PlayerOptionsStore.Save(prefs, next);
    }

    /// <summary>Once a frame: a fullscreen switch made outside the options (F11) becomes the player's choice.</summary>
    public void Update()
    {
        bool now = window.Fullscreen;
        if (now == windowFullscreen) return;
        windowFullscreen = now;
        if (now != Current.Fullscreen) Set(Current with { Fullscreen = now });
    }

    void ApplySound(PlayerOptions o)
    {
        float silence = sound.SilenceThresholdDb;
        sound.MasterVolume = o.Muted ? silence : MathF.Max(silence, baseMasterDb + PlayerOptions.ToDecibel(o.MasterVolume, silence));
        sound.SeVolume = MathF.Max(silence, baseEffectDb + PlayerOptions.ToDecibel(o.EffectVolume, silence));
    }
}
