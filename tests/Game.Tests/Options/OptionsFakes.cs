using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Options;

/// <summary>A window that remembers its fullscreen and multisampling switches; <see cref="Fullscreen"/> can be flipped from outside (F11).</summary>
sealed class FakeWindow : IWindowBackend
{
    public int Width => 540;
    public int Height => 960;
    public float Dpi => 96;
    public bool ShouldClose => false;
    public bool Focused => true;
    public bool Fullscreen { get; set; }
    public bool? Multisample;
    public int Toggles;

    public void ToggleFullscreen()
    {
        Toggles++;
        Fullscreen = !Fullscreen;
    }

    public void SetMultisample(bool on) => Multisample = on;
}

/// <summary>Keeps the master and effect levels it is given.</summary>
sealed class LevelSound : Orvane.ISoundManager
{
    public float MasterVolume { get; set; }
    public float SeVolume { get; set; }
    public float SilenceThresholdDb => -80;
    public void ManualStart() { }
    public void ManualUpdate(float deltaTime) { }
    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0) => 0;
    public void StopAllSe() { }
    public void FadeMasterVolume(float targetVolume, float duration) => MasterVolume = targetVolume;
}

/// <summary>A preference file of its own, opened again as a restarted game would open it.</summary>
sealed class PrefsFile : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("ragsprint-options-").FullName;
    public string Path => System.IO.Path.Combine(Dir, "prefs.json");

    public Engine.Storage.PreferenceStore Open() => new(Path);

    public void Dispose()
    {
        // Bindings are the process's: leave the shipped ones for the next test.
        Engine.Input.FingerBindings.Use(Engine.Input.FingerBindings.Defaults);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Tests that change the process's bindings run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class FingerBindingsUsers
{
    public const string Name = "Finger bindings";
}
