namespace Ragsprint.Engine.Storage;

/// <summary>Text and integer values by key. Changes stay in memory until <see cref="Flush"/>.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The text under <paramref name="key"/>; the default when absent or when the key holds an integer.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>The integer under <paramref name="key"/>; the default when absent or when the key holds text.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>False (and a logged error) when the text cannot be stored faithfully.</summary>
    bool SetString(string key, string value);

    bool SetInt(string key, int value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>The value under <paramref name="key"/> as JSON text, whatever its kind; null when absent or unknown.</summary>
    string? GetJson(string key) => null;

    /// <summary>Why nothing may be written in this session (the file could not be read, another process holds it); null when saving is allowed.</summary>
    string? SaveBlocked => null;

    /// <summary>True when <see cref="SaveBlocked"/> is because another process holds the store.</summary>
    bool HeldElsewhere => false;

    /// <summary>Writes every change to disk. False, with the failure logged, when nothing could be written.</summary>
    bool Flush();
}
