/*
 * Holds the state SystemService keeps between runs through its store. ManualStart applies the
 * rendering values and draws the A/B groups when testGroupAssigned is false; ManualUpdate adds to
 * the play time.
 */
using System.Text.Json.Serialization;

namespace Orvane.HyperCasual;

public partial class SystemService
{
    /// <summary>The services record: the hub's settings and state, with the game record inside as JSON text.</summary>
    public sealed class SaveData : IJsonOnDeserialized
    {
        /// <summary>The rendering density a new record starts with.</summary>
        public const float DefaultUrpDpi = 250f;

        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;
        /// <summary>
        /// Indexed by AbTestEntry.Index: prefix "a" with value "1" at index 2 is stored as "a_1" in
        /// slot 2, and skipped slots hold "".
        /// </summary>
        public List<string> testGroupValues = [];
        public float urpDpi = DefaultUrpDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;
        public string firstOpenTime = "";
        public string userData = "";
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        public float dFpsPerReso;

        public SaveData() { }

        public SaveData(float urpDpi, bool shadowCascadeEnabled)
        {
            this.urpDpi = urpDpi;
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        void IJsonOnDeserialized.OnDeserialized()
        {
            // An explicit null in the JSON replaces a field's initial value. Null entries become
            // "" rather than being dropped, so later groups keep their slots.
            testGroupValues = testGroupValues?.Select(v => v ?? "").ToList() ?? [];
            firstOpenTime ??= "";
            userData ??= "";
        }
    }
}
