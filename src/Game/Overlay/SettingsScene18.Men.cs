/*
 * Builds the row of men with the button or plate that goes with each, and steps their physics.
 * InitializeMen finds or creates an Item for each man, places him, lets CreateButtons pick his
 * offer and finally sets the camera. Purchases come back in through CreateMan, RemoveButtons,
 * AddColoringButton and RefreshButtons. A man's index in items sets his place in the row and is
 * handed to his buttons, so the list must not be reordered while they exist.
 */
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Overlay;

public sealed partial class SettingsScene18
{
    /// <summary>
    /// The highest price one advertisement covers, worked out anew at each read from the current
    /// level.
    /// </summary>
    double RewardedValue => levelTable.CalcRewardedValue(saveData.LevelIndex);

    void InitializeMen(bool budgeVisible)
    {
        double money = saveData.Money, r = RewardedValue;
        // Both indexes start at the first man, so the camera has a valid target even if no man
        // matches.
        lastUnlockedOrUnlockableIndex = 0;
        usingIndex = 0;
        foreach (var (name, unlocked) in MenInRow())
        {
            // Men from an earlier opening are reused; their place and buttons are still set again
            // below.
            var item = items.Find(it => it.manName == name);
            if (item == null)
            {
                // A man who cannot be created gets no entry, so the next one takes his place
                // without a gap.
                if (CreateMan(name, !unlocked, saveData.GetManColor(name)) is not { } man) continue;
                item = new Item { man = man, manName = name };
                items.Add(item);
            }
            // Taken from the list rather than counted in the loop, since skipped and reused men
            // would put a counter out of step.
            int index = items.IndexOf(item);
            if (name == saveData.UsingMan) usingIndex = index;
            item.man.PlaceAndFix(ManPosition(index), fixPid);
            CreateButtons(item, index, unlocked, money, r);
        }
        PlaceCameraAtStart(budgeVisible);
    }

    /// <summary>The game record's men in its order, then the table's men it does not list yet: every man of the table stands in the row.</summary>
    IEnumerable<(string Name, bool Unlocked)> MenInRow()
    {
        foreach (var m in saveData.Men) yield return (m.name, m.unlocked);
        foreach (var m in levelTable.Men)
            if (saveData.FindMan(m.Name) == null) yield return (m.Name, false);
    }

    DisplayedMan? CreateMan(string name, bool locked, Vector3? color)
    {
        // Null when the man has no template or there is no stage level to stand him on.
        if (LoadMan(name) is not { } template || dummyLevel == null) return null;
        return DisplayedMan.Create(template, name, dummyLevel.Node, dummyLevel, locked, lockedManColor, color, fixPid);
    }

    /// <summary>The straight row: x from <see cref="firstManX"/> by <see cref="manInterval"/>, one above the root.</summary>
    Vector3 ManPosition(int index) => Node.Position + new Vector3(firstManX + manInterval * index, 1f, 0f);

    /// <summary>
    /// Picks one offer per man, money before advertisement. For a locked man at 300: with 500 in
    /// visible money he can be bought; with 100 and a rewarded value of 400 he costs an
    /// advertisement; with a rewarded value of 200 he only shows his price.
    /// </summary>
    void CreateButtons(Item item, int index, bool unlocked, double money, double r)
    {
        RemoveButtons(item);
        bool moneyVisible = levelTable.MoneyVisible;
        if (!IsForSale(item.manName))
        {
            // No controller of his own yet: he stands in the row, but cannot be bought or played.
            item.comingSoon = ui!.CreateComingSoonPlate("ComingSoon" + index);
            return;
        }
        if (unlocked)
        {
            lastUnlockedOrUnlockableIndex = index;
            if (saveData.IsUnlockedColoring(item.manName))
            {
                AddColoringButton(item, index);
                return;
            }
            double p = levelTable.GetColoringPrice(item.manName);
            if (moneyVisible && p <= money) item.button = NewButton(index, false, p, true);
            else if (p <= r) item.button = NewButton(index, true, p, false);
            // A colouring that neither money nor an advertisement covers leaves no button, hence
            // the null check.
            item.button?.ShowExtraIcon();
            return;
        }
        double price = levelTable.GetManPrice(item.manName);
        if (moneyVisible && price <= money)
        {
            item.button = NewButton(index, false, price, true);
            lastUnlockedOrUnlockableIndex = index;
        }
        else if (price <= r)
        {
            item.button = NewButton(index, true, price, false);
            lastUnlockedOrUnlockableIndex = index;
        }
        // "Not for sale" gets no button at all, rather than a plate with a 400-digit price.
        else if (price < ForSaleLimit) item.button = NewButton(index, false, price, false);
    }

    BuyButton NewButton(int index, bool rewarded, double price, bool buyable)
    {
        var b = ui!.CreateFloatingButton("BuyMan" + index);
        b.ManualStart(this, index, rewarded, price, buyable, levelTable.ShowPriceWhenRewarded);
        return b;
    }

    void AddColoringButton(Item item, int index)
    {
        var b = ui!.CreateColoringButton("Coloring" + index);
        // The handler keeps this index for the button's whole life.
        b.Clicked += () => OnClickColoring(index);
        item.coloringButton = b;
    }

    /// <summary>
    /// Clears each field as well as destroying its node, because the frame code takes a non-null
    /// field for a live widget.
    /// </summary>
    static void RemoveButtons(Item item)
    {
        item.button?.Node.Destroy();
        item.button = null;
        item.coloringButton?.Node.Destroy();
        item.coloringButton = null;
        item.comingSoon?.Destroy();
        item.comingSoon = null;
    }

    /// <summary>
    /// Aims at the last unlocked or affordable man or at the one in use, depending on the settings
    /// version, and sets the edge offset ScrollCamera relies on.
    /// </summary>
    void PlaceCameraAtStart(bool budgeVisible)
    {
        int v = levelTable.SettingsVersion;
        cameraEdgeOffset = v >= 30 ? 0f : -0.5f;
        int a = v >= 30 ? (budgeVisible ? lastUnlockedOrUnlockableIndex : usingIndex)
            : v == 20 ? lastUnlockedOrUnlockableIndex : usingIndex;
        float x = Node.Position.X + firstManX + manInterval * a;
        // An end man is not centred; the view shifts half an interval into the row. With five men
        // at the defaults, the first gives 4.5 and the last 7.5.
        if (a == 0) x += manInterval * 0.5f;
        else if (a == items.Count - 1) x -= manInterval * 0.5f;
        var p = camera.Node.Position;
        camera.Node.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>After a money purchase: every remaining button offers what the money and an advertisement now cover.</summary>
    void RefreshButtons()
    {
        double money = saveData.Money, r = RewardedValue;
        foreach (var item in items)
        {
            if (item.button == null) continue;
            // An unlocked man's button sells his colouring, a locked man's button sells the man
            // himself.
            double p = saveData.IsUnlockedMan(item.manName) ? levelTable.GetColoringPrice(item.manName) : levelTable.GetManPrice(item.manName);
            item.button.Reset(p > money && r >= p, p, p <= money);
        }
    }

    public override void ManualFixedUpdate(float deltaTime, Camera camera)
    {
        foreach (var item in items)
        {
            var man = item.man.Man;
            // A man out of view is stopped and not stepped; the first fixed step that finds him
            // visible starts him again.
            if (MathUtility.Visible(camera, man.CenterPosition, manInterval))
            {
                man.StartPhysics(0.005f);
                item.man.FixedStep(deltaTime);
            }
            else man.StopPhysics();
        }
    }
}
