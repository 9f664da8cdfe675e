/*
 * Carries a click on a buy button through payment, unlocking and saving. CoShow runs CoUnlockItem
 * and then CoUnlockMan; each looks for clickedButton among its own buttons and leaves at once if
 * it is not there. Both pay through CoPay and unlock only when the Payment they passed in comes
 * back paid.
 */
using System.Collections;
using Orvane.HyperCasual;

namespace Ragsprint.Overlay;

public sealed partial class SettingsScene18
{
    /// <summary>Pays for the clicked button: a rewarded advertisement or money. Reports whether it was paid.</summary>
    sealed class Payment
    {
        /// <summary>
        /// Iterators cannot have out parameters or return a result, so CoPay reports through this
        /// object.
        /// </summary>
        public bool Paid;
    }

    IEnumerator CoPay(BuyButton button, Payment payment)
    {
        if (button.ForRewarded)
        {
            PlaySe(systemService, ClickSe, -6);
            // Blocks further presses while the advertisement runs; both outcomes below activate
            // the button again.
            button.Inactivate();
            yield return systemService.CoShowRewarded();
            if (systemService.LastRewardedReceived)
            {
                payment.Paid = true;
                // The button may stay (a colouring offer after the man): it must take presses again.
                button.Activate();
                if (levelTable.NeedsLoadingRewarded(saveData, 1.25)) systemService.LoadRewarded();
            }
            else
            {
                button.Activate();
                systemService.LoadRewarded();
            }
            yield break;
        }
        // If the money cannot be spent, Paid stays false and the callers unlock nothing.
        if (saveData.SpendMoney(button.Price))
        {
            payment.Paid = true;
            ui!.MoneyView.SetDelta(-button.Price);
            // The balance has dropped, so offers that were affordable a moment ago may not be now.
            RefreshButtons();
        }
    }

    IEnumerator CoUnlockItem()
    {
        var row = buyableItems.Find(r => r.button == clickedButton);
        if (row == null || clickedButton == null) yield break;
        var payment = new Payment();
        yield return CoPay(clickedButton, payment);
        if (payment.Paid)
        {
            PlaySe(systemService, BoughtSe, -6);
            saveData.UnlockItem(row.Item);
            systemService.SaveUserData(saveData);
            // The whole record has just been saved, including colours changed earlier, so nothing
            // is left pending.
            SaveDataDirty = false;
            row.Node.SetActive(false);
            if (row.Item == SaveData.Item.LevelSelection)
            {
                // The bought selector takes the place of the plain level number.
                levelSelection!.Show(currentLevelIndex, saveData.LevelIndex);
                levelIndexView!.Hide();
            }
        }
        clickedButton = null;
    }

    IEnumerator CoUnlockMan()
    {
        int index = items.FindIndex(i => i.button != null && i.button == clickedButton);
        if (index < 0 || clickedButton == null) yield break;
        var item = items[index];
        // Kept locally because another click during the advertisement would overwrite
        // clickedButton.
        var button = clickedButton;
        var payment = new Payment();
        yield return CoPay(button, payment);
        if (payment.Paid)
        {
            PlaySe(systemService, BoughtSe, -6);
            // The same button sells twice: first the man, then his colouring. This must be checked
            // before UnlockMan changes the answer.
            if (saveData.IsUnlockedMan(item.manName))
            {
                saveData.UnlockColoring(item.manName);
                RemoveButtons(item);
                AddColoringButton(item, index);
                // With no other colouring in progress, this opens the picker on the man straight
                // away.
                OnClickColoring(index);
            }
            else
            {
                saveData.UnlockMan(item.manName);
                ReplaceUnlockedMan(item, index, button);
            }
            systemService.SaveUserData(saveData);
            SaveDataDirty = false;
        }
        clickedButton = null;
    }

    void ReplaceUnlockedMan(Item item, int index, BuyButton button)
    {
        // The new figure is made before the old one is destroyed, so if creation fails the old one
        // stays in the row.
        if (CreateMan(item.manName, false, null) is { } fresh)
        {
            item.man.Destroy();
            item.man = fresh;
            fresh.PlaceAndFix(ManPosition(index), fixPid);
        }
        double p = levelTable.GetColoringPrice(item.manName), money = saveData.Money;
        // The clicked button is reused for the colouring offer. At a price of 300 with 100 in
        // money and a rewarded value of 400 it asks for an advertisement; if neither covers the
        // price it is removed.
        if (p <= money || p <= RewardedValue)
        {
            button.Reset(p > money, p, p <= money);
            button.ShowExtraIcon();
        }
        else
        {
            button.Node.Destroy();
            item.button = null;
        }
    }
}
