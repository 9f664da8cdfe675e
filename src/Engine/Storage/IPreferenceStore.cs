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

    /// <summary>Writes every change to disk. False, with the failure logged, when nothing could be written.</summary>
    bool Flush();
}
