using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Flow;

/// <summary>The game's A/B tests and the values read back from the stored draw.</summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>The slot of each test; tests sharing a slot are retired or single-valued but one.</summary>
    public enum Test
    {
        LevelTable = 0,
        Camera = 1,
        Light = 1,
        DeathCondition = 2,
        SettingsIcon = 2,
        BaseVolume = 2,
        LevelIndexView = 3,
        Vibration = 3,
        LevelComplete = 4,
        Sound = 4,
        Enemy = 5,
        Count = 6,
    }

    public string LevelTableName { get; private set; } = "";
    public int CameraVersion { get; private set; }
    public int LightVersion { get; private set; }
    public int DeathConditionVersion { get; private set; }
    public int SettingsIconVersion { get; private set; }
    public int BaseVolume { get; private set; }
    public int LevelIndexViewVersion { get; private set; }
    public int VibrationVersion { get; private set; }
    public int LevelCompleteVersion { get; private set; }
    public int SoundVersion { get; private set; }
    public int EnemyVersion { get; private set; }
    public int PhysicsFps { get; private set; }

    protected override void OnCreateEntries()
    {
        Set("LevelTable", ["52", "54"]);
        Set("Camera", ["20"]);
        Set("Light", ["31"]);
        Set("DeathCondition", ["8"]);
        Set("SettingsIcon", ["29"]);
        Set("BaseVolume", ["6"]);
        Set("LevelIndexView", ["0"]);
        Set("Vibration", ["0", "24", "52"], AbTestEntry.RequiredFeature.Vibrator);
        Set("LevelComplete", ["8"]);
        Set("Sound", ["34"]);
        Set("Enemy", ["11", "12"]);
    }

    /// <summary>Adds a test on the slot its name gives; a name that is no slot is logged and skipped.</summary>
    public void Set(string prefix, string[] values, AbTestEntry.RequiredFeature requiredFeature = AbTestEntry.RequiredFeature.None)
    {
        if (!Enum.GetNames<Test>().Contains(prefix, StringComparer.Ordinal))
        {
            Log.Exception("AbTests.Set: no slot for the test prefix " + prefix);
            return;
        }
        AddEntry(new AbTestEntry((int)Enum.Parse<Test>(prefix), prefix, values, requiredFeature));
    }

    public string GetDefaultLevelTableName() => GetDefaultValue("LevelTable") ?? "52";

    /// <summary>Reads every property from the stored slot texts; a slot holding another test's text reads the default.</summary>
    public void FetchAssigned(AbTestValueList valueList)
    {
        if (Entries.Count == 0) CreateEntries();
        LevelTableName = Text("LevelTable");
        CameraVersion = Int("Camera");
        LightVersion = Int("Light");
        DeathConditionVersion = Int("DeathCondition");
        SettingsIconVersion = Int("SettingsIcon");
        BaseVolume = Int("BaseVolume");
        LevelIndexViewVersion = Int("LevelIndexView");
        VibrationVersion = Int("Vibration");
        LevelCompleteVersion = Int("LevelComplete");
        SoundVersion = Int("Sound");
        EnemyVersion = Int("Enemy");

        string Text(string prefix) => GetEntry(prefix) is { } e ? valueList.GetTestGroupStringValue(e) : "";
        int Int(string prefix) => GetEntry(prefix) is { } e ? valueList.GetTestGroupIntValue(e) : 0;
    }
}
