/*
 * Fills a shop row by turning the item's identifier into a spaced label, and hands pricing, clicks
 * and per-frame work to its button.
 */
using System.Text;
using Orvane.HyperCasual;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>A shop row: the item's name and its buy button.</summary>
public sealed class BuyableItem : Component
{
    public UiText? nameText;
    public BuyButton? button;

    public SaveData.Item Item { get; private set; }

    public void ManualStart(BuyButton.IReceiver? receiver, SaveData.Item item, int id, bool rewarded, double price,
        bool buyable, bool showPriceWhenRewarded)
    {
        Item = item;
        if (nameText != null) nameText.Text = SpacedName(item.ToString());
        // The row keeps no price or state of its own, so later changes go to the button directly.
        button?.ManualStart(receiver, id, rewarded, price, buyable, showPriceWhenRewarded);
    }

    public void ManualUpdate(float deltaTime, bool rewardedReady) => button?.ManualUpdate(deltaTime, rewardedReady);

    /// <summary>A space before every capital, the first included: "LevelSelection" reads " Level Selection".</summary>
    public static string SpacedName(string name)
    {
        // Twice the length covers the worst case, all capitals: "ABC" becomes " A B C", six
        // characters.
        var sb = new StringBuilder(name.Length * 2);
        foreach (var c in name)
        {
            if (char.IsUpper(c)) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
