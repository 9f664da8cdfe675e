using System.Globalization;

namespace Ragsprint.Engine.Storage;

public static class PreferenceStoreExtensions
{
    /// <summary>
    /// Stores <paramref name="text"/> under a new key beside <paramref name="key"/> ("key.corrupt-&lt;UTC time&gt;"),
    /// so damaged data is kept for rescue before anything overwrites it. Returns the key used.
    /// </summary>
    public static string KeepAside(this IPreferenceStore prefs, string key, string text, DateTime? utcNow = null)
    {
        string stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{key}.corrupt-{stamp}";
        for (int n = 1; prefs.HasKey(aside); n++) aside = $"{key}.corrupt-{stamp}-{n}";
        prefs.SetString(aside, text);
        return aside;
    }
}
