using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Save;

/// <summary>A preference store that passes reads and writes to another; a test says what its flush does.</summary>
abstract class PrefsDecorator(IPreferenceStore inner) : IPreferenceStore
{
    protected IPreferenceStore Inner => inner;

    public bool HasKey(string key) => inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public bool SetString(string key, string value) => inner.SetString(key, value);
    public bool SetInt(string key, int value) => inner.SetInt(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public virtual string? SaveBlocked => null;
    public abstract bool Flush();
}
