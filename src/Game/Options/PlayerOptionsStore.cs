using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Options;

/// <summary>
/// Reads and writes <see cref="PlayerOptions"/> in the preference store, one key per option. An entry that is not a
/// value of its option (wrong kind, out of range, unknown name) is set aside beside its key, as damaged save data
/// is, and its option takes the default, with a warning in the log; the other options keep their stored values.
/// </summary>
public static class PlayerOptionsStore
{
    public const string Prefix = "Ragsprint.Options.";
    public const string MasterVolumeKey = Prefix + "MasterVolume";
    public const string EffectVolumeKey = Prefix + "EffectVolume";
    public const string MutedKey = Prefix + "Muted";
    public const string FullscreenKey = Prefix + "Fullscreen";
    public const string MsaaKey = Prefix + "Msaa";
    public const string BindingsKey = Prefix + "Bindings";

    /// <summary>Shared with resolution management, which reads the same choice.</summary>
    public const string QualityKey = QualityLevels.PreferenceKey;

    /// <summary>Shared with the instant replay, which reads it every frame.</summary>
    public const string InstantReplayKey = DeathReplay.PreferenceKey;

    public static PlayerOptions Load(IPreferenceStore prefs) => Load(prefs, out _);

    /// <param name="damaged">how many entries were set aside</param>
    public static PlayerOptions Load(IPreferenceStore prefs, out int damaged)
    {
        var d = PlayerOptions.Defaults;
        var r = new Reader(prefs);
        var options = new PlayerOptions
        {
            MasterVolume = r.Int(MasterVolumeKey, d.MasterVolume, 0, PlayerOptions.MaxVolume),
            EffectVolume = r.Int(EffectVolumeKey, d.EffectVolume, 0, PlayerOptions.MaxVolume),
            Muted = r.Bool(MutedKey, d.Muted),
            Fullscreen = r.Bool(FullscreenKey, d.Fullscreen),
            Msaa = r.Bool(MsaaKey, d.Msaa),
            InstantReplay = r.Bool(InstantReplayKey, d.InstantReplay),
            Quality = r.Text(QualityKey, d.Quality, t => QualityLevels.TryParse(t, out var q) ? (q, null) : (d.Quality, "not a quality level")),
            Bindings = r.Text(BindingsKey, d.Bindings, t => FingerBindingSet.TryParse(t, out var why) is { } b ? (b, null) : (d.Bindings, why)),
        };
        damaged = r.Damaged;
        return options;
    }

    /// <summary>Writes every option and flushes; false (logged) when the store could not write them.</summary>
    public static bool Save(IPreferenceStore prefs, PlayerOptions options)
    {
        prefs.SetInt(MasterVolumeKey, options.MasterVolume);
        prefs.SetInt(EffectVolumeKey, options.EffectVolume);
        prefs.SetInt(MutedKey, options.Muted ? 1 : 0);
        prefs.SetInt(FullscreenKey, options.Fullscreen ? 1 : 0);
        prefs.SetInt(MsaaKey, options.Msaa ? 1 : 0);
        prefs.SetInt(InstantReplayKey, options.InstantReplay ? 1 : 0);
        prefs.SetString(QualityKey, QualityLevels.Name(options.Quality));
        prefs.SetString(BindingsKey, options.Bindings.Format());
        if (prefs.Flush()) return true;
        Log.Error("Options: the options could not be saved" + (prefs.SaveBlocked is { } why ? " (" + why + ")" : ""));
        return false;
    }

    sealed class Reader(IPreferenceStore prefs)
    {
        public int Damaged { get; private set; }

        public int Int(string key, int fallback, int min, int max)
        {
            if (!prefs.HasKey(key)) return fallback;
            // Two different defaults tell a stored integer from a value of another kind.
            int a = prefs.GetInt(key, int.MinValue), b = prefs.GetInt(key, int.MaxValue);
            if (a == b && a >= min && a <= max) return a;
            return SetAside(key, fallback, a == b ? $"{a} is outside {min}–{max}" : "not a whole number");
        }

        public bool Bool(string key, bool fallback) => Int(key, fallback ? 1 : 0, 0, 1) != 0;

        public T Text<T>(string key, T fallback, Func<string, (T Value, string? Error)> parse)
        {
            if (!prefs.HasKey(key)) return fallback;
            const string absent = "\u0000";
            var text = prefs.GetString(key, absent);
            if (text == absent) return SetAside(key, fallback, "not text");
            var (value, error) = parse(text);
            return error == null ? value : SetAside(key, fallback, error);
        }

        T SetAside<T>(string key, T fallback, string why)
        {
            var raw = prefs.GetJson(key) ?? prefs.GetString(key, "");
            string aside = prefs.KeepAside(key, raw);
            prefs.DeleteKey(key);
            Damaged++;
            Log.Warning($"Options: {key} holds {Printable(raw)} ({why}); the default ({Printable(fallback?.ToString() ?? "")}) is used (the entry is kept as {aside})");
            return fallback;
        }
    }

    static string Printable(string s) => Engine.Assets.AssetPaths.Printable(s.Length > 80 ? s[..80] + "…" : s);
}
