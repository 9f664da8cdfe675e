using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Orvane.HyperCasual;

public partial class CpiTestKit
{
    /// <summary>The CPI event kit's own record: which build it reports for, the user's id, what was sent once.</summary>
    public sealed class SaveData
    {
        public const string Key = "Orvane.HyperCasual.CpiTestKit.SaveData";

        public string appNamePostfix = "";
        public string userId = "";
        public bool sentInstallReferrer;

        public SaveData() { }

        public SaveData(string appNamePostfix, Guid userId)
        {
            this.appNamePostfix = appNamePostfix;
            this.userId = userId.ToString("D");
        }

        /// <summary>
        /// The stored record, or a new one (new user id, the configured postfix) when none is stored.
        /// Unreadable text is kept aside under a backup key and logged, then treated as none.
        /// </summary>
        public static SaveData LoadOrCreate(IPreferenceStore prefs, string appNamePostfix, out bool created, Func<Guid>? newGuid = null)
        {
            string text = prefs.GetString(Key, "");
            if (text.Length > 0)
            {
                if (JsonRecords.TryDeserialize<SaveData>(text, out var stored, "CpiTestKit.SaveData"))
                {
                    created = false;
                    return stored;
                }
                string aside = prefs.KeepAside(Key, text);
                Log.Warning($"CpiTestKit.SaveData: unreadable record kept under \"{aside}\"; a new one is made");
            }
            created = true;
            return new SaveData(appNamePostfix, (newGuid ?? Guid.NewGuid)());
        }

        /// <summary>Writes and flushes; false (logged) when nothing was written.</summary>
        public bool Save(IPreferenceStore prefs)
        {
            if (!JsonRecords.TrySerialize(this, out var json, "CpiTestKit.SaveData")) return false;
            return prefs.SetString(Key, json) && prefs.Flush();
        }
    }
}
