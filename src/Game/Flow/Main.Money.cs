using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    /// <summary>Pays the level's earn value times <paramref name="multiplier"/>, rounded to two significant digits.</summary>
    public void GetMoney(double multiplier)
    {
        var table = LevelTable!;
        var w = Widgets;
        double earn = table.CalcEarnValue(CurrentLevelIndex);
        if (table.MoneyVisible && !w.MoneyView.Visible) w.MoneyView.Show(SaveData.Money);
        double delta = MathUtility.RoundForMoney(earn * multiplier);
        SaveData.AddMoney(delta);
        w.MoneyView.SetDelta(delta);
        TryUnveilAndUnlock();
        if (table.SettingsVersion <= 19) TryShowSettingsBudge0();
        Log.Warning("GetMoney: lv=" + CurrentLevelIndex + " md=" + delta + " m=" + SaveData.Money + " rv=" + table.CalcRewardedValue(SaveData.LevelIndex));
    }

    /// <summary>
    /// Unveils items and men within reach and, while money is hidden, buys men the money covers.
    /// True when an item was unveiled or a man bought.
    /// </summary>
    public bool TryUnveilAndUnlock()
    {
        var table = LevelTable!;
        double rv = table.CalcRewardedValue(SaveData.LevelIndex);
        double u = table.UnveilMoneyThresholdMultiplier;
        bool InReach(double p, double m) => p <= m || p <= rv || p <= m * u;
        bool itemUnveiled = false, manBought = false, manUnveiled = false;

        foreach (var item in SaveData.EnumerateItems())
        {
            if (SaveData.IsUnlockedItem(item) || SaveData.IsUnveiledItem(item)) continue;
            if (InReach(table.GetItemPrice(item), SaveData.Money))
            {
                SaveData.UnveilItem(item);
                itemUnveiled = true;
            }
        }
        foreach (var man in table.Men)
        {
            if (SaveData.IsUnlockedMan(man.Name)) continue;
            double m = SaveData.Money;
            bool wasUnveiled = SaveData.IsUnveiledMan(man.Name);
            // A man without a controller of his own is not for sale yet: the money waits for one that is.
            if (man.Price <= m && !table.MoneyVisible && loader.HasMan(man.Name) && SaveData.SpendMoney(man.Price))
            {
                Widgets.MoneyView.SetDelta(-man.Price);
                SaveData.UnlockMan(man.Name);
                manBought = true;
            }
            if (InReach(man.Price, m) && !wasUnveiled)
            {
                SaveData.UnveilMan(man.Name);
                manUnveiled = true;
            }
        }
        if (table.NeedsLoadingRewarded(SaveData, 1.25)) SystemService.LoadRewarded();
        if ((itemUnveiled || manBought || manUnveiled) && table.SettingsVersion >= 20) Widgets.SettingsButton.ShowBadge();
        return itemUnveiled || manBought;
    }

    void TryShowSettingsButton()
    {
        var table = LevelTable!;
        bool show = (SystemService.HasVibrator && AbTests.VibrationVersion > 23)
            || SaveData.HasAnyUnveiledItem()
            || (SaveData.IsUnlockedItem(SaveData.Item.LevelSelection) && SaveData.LevelIndex > 0)
            || SaveData.Men.Count(m => m.unlocked) > 1
            || table.Men.Any(m => !SaveData.IsUnlockedMan(m.Name) && table.CanBuy(m.Price, SaveData, 1));
        if (show) Widgets.SettingsButton.Show();
        else Widgets.SettingsButton.Hide();
        if (firstFrame)
        {
            firstFrame = false;
            if (table.HasBuyableItem(SaveData)) Widgets.SettingsButton.ShowBadge();
        }
    }

    void TryShowSettingsBudge0()
    {
        if (LevelTable!.HasBuyableItem(SaveData)) Widgets.SettingsButton.ShowBadge();
        else Widgets.SettingsButton.HideBadge();
    }

    /// <summary>The rival's man: the first locked man the player could buy, else a random unlocked one (none when the draw lands on a locked one).</summary>
    public string? SelectEnemyMan()
    {
        var men = LevelTable!.Men;
        int unlocked = 0;
        foreach (var m in men)
        {
            if (SaveData.IsUnlockedMan(m.Name)) unlocked++;
            else if (LevelTable.CanBuy(m.Price, SaveData, 1)) return m.Name;
        }
        int r = unlocked > 0 ? ctx.Random.Range(0, unlocked) : 0;
        return r < men.Count && SaveData.IsUnlockedMan(men[r].Name) ? men[r].Name : null;
    }

    public void ChangeMan(string manName)
    {
        SaveData.UseMan(manName);
        SystemService.SaveUserData(SaveData);
        SystemService.Analytics.AddEvent("ov_change_man", [new Analytics.Param("name", manName)]);
        var prefab = loader.LoadMan(LevelTable!, manName);
        Level?.ChangeMan(prefab, SaveData.GetUsingManColor());
    }
}
