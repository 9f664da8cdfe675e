using System.Numerics;
using System.Text.Json.Serialization;
using Ragsprint.Engine.Core;

namespace Ragsprint.Save;

/// <summary>
/// The player's progress: level reached, money, men and their colours, unlockable items.
/// Stored as JSON inside the services record; the fields are the JSON keys, in this order.
/// </summary>
public sealed class SaveData : IJsonOnDeserialized
{
    public const int Version = 1;

    public enum Item { LevelSelection = 0, SpeedMeter = 1 }

    static readonly Item[] AllItems = Enum.GetValues<Item>();

    public sealed class Man
    {
        public string name = "";
        public bool unlocked;
        public Vector3 color;
        public bool coloringUnlocked;
        public bool colorIsSet;

        public Man() { }

        public Man(string name, bool unlocked)
        {
            this.name = name;
            this.unlocked = unlocked;
        }
    }

    public sealed class ItemState
    {
        public string name = "";
        public bool unlocked;

        public ItemState() { }

        public ItemState(string name, bool unlocked)
        {
            this.name = name;
            this.unlocked = unlocked;
        }
    }

    public int levelIndex;
    public int version = Version;
    public List<Man> men = [];
    public string usingMan = "";
    public double money;
    public bool levelSelectionUnlocked;
    public bool speedMeterUnlocked;
    public List<ItemState> items = [];

    public int LevelIndex => levelIndex;
    public string UsingMan => usingMan;
    public double Money => money;

    public IReadOnlyList<Man> Men => men ??= [];

    void IJsonOnDeserialized.OnDeserialized()
    {
        // A record written by hand or by another tool may hold nulls inside its lists.
        men = men?.Where(m => m != null).ToList() ?? [];
        items = items?.Where(i => i != null).ToList() ?? [];
        usingMan ??= "";
        foreach (var m in men) m.name ??= "";
        foreach (var i in items) i.name ??= "";
    }

    /// <summary>Item records this version does not know (kept, never read); each is logged as a warning.</summary>
    public int WarnUnknownItems()
    {
        int n = 0;
        foreach (var i in items)
        {
            if (TryParseItem(i.name, out _)) continue;
            Log.Warning($"SaveData: unknown item \"{i.name}\" ignored");
            n++;
        }
        return n;
    }

    /// <summary>Saturates at the largest index: a wrap would send the player back to the first level.</summary>
    public void IncrementLevelIndex()
    {
        if (levelIndex < int.MaxValue) levelIndex++;
    }

    /// <summary>
    /// Reads values no game could have stored (a negative level index, negative or non-finite money) as 0;
    /// returns one line per value changed, with the value read.
    /// </summary>
    public List<string> RepairRanges()
    {
        var fixes = new List<string>();
        if (levelIndex < 0)
        {
            fixes.Add($"levelIndex: {levelIndex}");
            levelIndex = 0;
        }
        if (!double.IsFinite(money) || money < 0 || money == double.MaxValue)
        {
            // The reader saturates numbers too large for a double, so double.MaxValue stands for an infinite amount.
            fixes.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"money: {money}"));
            money = 0;
        }
        return fixes;
    }

    public void UseMan(string name) => usingMan = name;

    /// <summary>Adds money; a change that would leave the money non-finite is refused, since such a record can no longer be saved.</summary>
    public void AddMoney(double value)
    {
        double next = money + value;
        if (!double.IsFinite(next))
        {
            Log.Error($"SaveData.AddMoney: refused {value}: the money would become {next}");
            return;
        }
        money = next;
    }

    /// <summary>Spends when enough money is held. Negative or non-finite amounts are refused (they would add money or poison it).</summary>
    public bool SpendMoney(double value)
    {
        if (!double.IsFinite(value) || value < 0)
        {
            Log.Error($"SaveData.SpendMoney: refused {value}");
            return false;
        }
        if (money < value) return false;
        money -= value;
        return true;
    }

    public Man? FindMan(string name)
    {
        string key = ManNames.StripTrailingDigits(name);
        foreach (var m in Men)
            if (ManNames.StripTrailingDigits(m.name).Equals(key, StringComparison.Ordinal)) return m;
        return null;
    }

    public void UnveilMan(string name)
    {
        if (FindMan(name) == null) men.Add(new Man(name, false));
    }

    public void UnlockMan(string name)
    {
        UnveilMan(name);
        FindMan(name)!.unlocked = true;
        if (string.IsNullOrEmpty(usingMan)) usingMan = name;
    }

    public void UnlockColoring(string name)
    {
        if (FindMan(name) is { } m) m.coloringUnlocked = true;
    }

    public bool IsUnveiledMan(string name) => FindMan(name) != null;

    public bool IsUnlockedMan(string name) => FindMan(name)?.unlocked ?? false;

    public bool IsUnlockedColoring(string name) => FindMan(name)?.coloringUnlocked ?? false;

    /// <summary>A non-finite colour is refused: the record could no longer be saved.</summary>
    public void SetManColor(string name, Vector3 color)
    {
        if (!float.IsFinite(color.X) || !float.IsFinite(color.Y) || !float.IsFinite(color.Z))
        {
            Log.Error($"SaveData.SetManColor: refused {color} for {name}");
            return;
        }
        if (FindMan(name) is not { } m) return;
        m.color = color;
        m.colorIsSet = true;
    }

    public void ResetManColor(string name)
    {
        if (FindMan(name) is { } m) m.colorIsSet = false;
    }

    public Vector3? GetManColor(string name)
    {
        var m = FindMan(name);
        return m is { coloringUnlocked: true, colorIsSet: true } ? m.color : null;
    }

    public Vector3? GetUsingManColor() => GetManColor(usingMan);

    public static IEnumerable<Item> EnumerateItems() => AllItems;

    public bool IsUnveiledItem(Item item)
    {
        TryUpgradeItemStates();
        return FindItem(item) != null;
    }

    public bool IsUnlockedItem(Item item)
    {
        TryUpgradeItemStates();
        return FindItem(item)?.unlocked ?? false;
    }

    public void UnveilItem(Item item)
    {
        TryUpgradeItemStates();
        Unveil(item);
    }

    public void UnlockItem(Item item)
    {
        TryUpgradeItemStates();
        Unlock(item);
    }

    public bool HasAnyUnveiledItem() => items.Count > 0;

    /// <summary>Unveiled, locked items in list order. Records of unknown items are skipped.</summary>
    public IEnumerable<Item> EnumerateUnveiledAndLockedItems()
    {
        foreach (var i in items)
            if (!i.unlocked && TryParseItem(i.name, out var item)) yield return item;
    }

    /// <summary>Turns the flags of old records into item records.</summary>
    void TryUpgradeItemStates()
    {
        if (levelSelectionUnlocked)
        {
            Unlock(Item.LevelSelection);
            levelSelectionUnlocked = false;
        }
        if (speedMeterUnlocked)
        {
            Unlock(Item.SpeedMeter);
            speedMeterUnlocked = false;
        }
    }

    ItemState Unveil(Item item)
    {
        var state = FindItem(item);
        if (state == null) items.Add(state = new ItemState(item.ToString(), false));
        return state;
    }

    void Unlock(Item item) => Unveil(item).unlocked = true;

    ItemState? FindItem(Item item)
    {
        string name = item.ToString();
        foreach (var i in items)
            if (i.name.Equals(name, StringComparison.Ordinal)) return i;
        return null;
    }

    /// <summary>Exact names only: "1" or "speedmeter" are not items.</summary>
    static bool TryParseItem(string name, out Item item)
    {
        foreach (var v in AllItems)
        {
            if (!v.ToString().Equals(name, StringComparison.Ordinal)) continue;
            item = v;
            return true;
        }
        item = default;
        return false;
    }
}
