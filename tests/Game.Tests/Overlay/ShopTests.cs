/*
 * Drives the shipped shop inside the headless overlay of OverlayFixture, covering its row of men,
 * purchases, colouring, taps and level selection. Tests press buttons by calling the shop's click
 * methods, or send pointer events through the fixture when the hit itself matters. Purchases and
 * taps take effect over later frames, so frames are stepped before the results are read from the
 * shop and the save data. The shop stays open until its Ended turns true, which a pick or a tap on
 * empty space brings about.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Overlay;

[Collection("Physics")]
public class ShopTests
{
    /// <summary>
    /// The save is filled, setup included, before the shop is created and started, so the row is
    /// built from the finished save. Runner is owned and in use, Stomper and Strider are unveiled,
    /// and Ghost is left as he is. The caller owns the returned fixture and must dispose it.
    /// </summary>
    static OverlayFixture Open(out SettingsScene18 shop, double money, Action<SaveData>? setup = null, string table = OverlayFixture.Table)
    {
        var f = new OverlayFixture(table);
        f.Save.UnlockMan("Runner");
        f.Save.UseMan("Runner");
        f.Save.UnveilMan("Stomper");
        f.Save.UnveilMan("Strider");
        f.Save.AddMoney(money);
        setup?.Invoke(f.Save);
        shop = f.Create<SettingsScene18>("SettingsScenes/Shop.json");
        shop.ManualStart(false, false, 0);
        f.Show(shop);
        f.Frames(3);
        return f;
    }

    static SettingsScene18.Item Item(SettingsScene18 shop, string name) => shop.Items.First(i => i.manName == name);

    [Fact]
    public void Every_man_of_the_table_stands_in_the_row_with_what_he_can_be_bought_for()
    {
        using var f = Open(out var shop, 1000);
        f.Host.NotForSale.Add("Strider");
        Assert.Equal(["Runner", "Stomper", "Strider", "Ghost"], shop.Items.Select(i => i.manName));
        // Runner is already owned, so his button sells the colouring for 300; with 1000 in hand it
        // asks for money, not an advertisement.
        Assert.Equal((300.0, false), (Item(shop, "Runner").button!.Price, Item(shop, "Runner").button!.ForRewarded));
        Assert.Equal((600.0, true), (Item(shop, "Stomper").button!.Price, Item(shop, "Stomper").button!.Buyable));
        // A price at "not for sale" gets no button at all, not a plate with a 400-digit number on it.
        Assert.Null(Item(shop, "Ghost").button);
        // The men stand: after a second of the held stepping each is still at his place in the row.
        f.Frames(60);
        // Places start at x = 4.5 and lie 1.15 apart, so the fourth man (i = 3) belongs at 7.95.
        // The height range catches a man who fell over or sank.
        for (int i = 0; i < shop.Items.Count; i++)
        {
            var p = shop.Items[i].man.Position;
            Assert.Equal(4.5f + 1.15f * i, p.X, 0);
            Assert.InRange(p.Y, 0.6f, 1.4f);
        }
    }

    [Fact]
    public void A_man_without_a_controller_of_his_own_shows_coming_soon_and_cannot_be_bought_or_played()
    {
        var f = new OverlayFixture();
        using (f)
        {
            // The name has to be listed before the shop starts. Open hands its setup the save data
            // but not the host, so this test builds the fixture by itself.
            f.Host.NotForSale.Add("Stomper");
            f.Save.UnlockMan("Runner");
            f.Save.UnveilMan("Stomper");
            f.Save.AddMoney(5000);
            var shop = f.Create<SettingsScene18>("SettingsScenes/Shop.json");
            shop.ManualStart(false, false, 0);
            f.Show(shop);
            f.Frames(3);
            var stomper = Item(shop, "Stomper");
            Assert.Null(stomper.button);
            Assert.NotNull(stomper.comingSoon);
            // A tap on a man who can be played would pick him and end the shop; this one must
            // leave it open.
            f.Tap(f.ScreenOf(stomper.man.Position));
            Assert.False(shop.Ended);
        }
    }

    [Fact]
    public void Buying_a_man_with_money_saves_him_refreshes_the_other_buttons_and_offers_his_colouring()
    {
        using var f = Open(out var shop, 1000);
        var stomper = Item(shop, "Stomper");
        // 1000 less the price of 600 leaves the 400 checked below.
        shop.OnBuyButtonClick(stomper.button!);
        f.Frames(4);
        Assert.True(f.Save.IsUnlockedMan("Stomper"));
        Assert.Equal(400, f.Save.Money);
        // A second store reads the same preferences back, which proves the purchase was written
        // out and not just changed in memory.
        var stored = new Orvane.HyperCasual.SystemSaveStore(f.Hub.Prefs);
        stored.Load();
        Assert.True(stored.LoadUserData().IsUnlockedMan("Stomper"));
        // The same button now sells his colouring (900 > 400, within an advertisement's reach).
        Assert.Equal((900.0, true), (stomper.button!.Price, stomper.button.ForRewarded));
        // The runner's colouring (300) is still affordable; it stays a money button.
        Assert.Equal((300.0, false), (Item(shop, "Runner").button!.Price, Item(shop, "Runner").button!.ForRewarded));
    }

    [Fact]
    public void After_a_rewarded_purchase_the_colouring_offer_takes_presses_again()
    {
        // No money at all, while the fixture's advertisement counts as loaded (its timer of 2e10
        // is above 1e10), so the 600 man is offered for a rewarded advertisement.
        using var f = Open(out var shop, 0);
        var stomper = Item(shop, "Stomper");
        Assert.True(stomper.button!.ForRewarded);
        shop.OnBuyButtonClick(stomper.button);
        // The advertisement takes a frame of its own inside the routine, so this waits longer than
        // a money purchase does.
        f.Frames(6);
        Assert.Equal(1, f.Ads.Shown);
        Assert.True(f.Save.IsUnlockedMan("Stomper"));
        Assert.True(stomper.button.Activated);
        // Clickable is read one frame after Activated, once the overlay has updated the button
        // again.
        f.Frame();
        Assert.True(stomper.button.Clickable);
    }

    [Fact]
    public void Buying_a_colouring_starts_colouring_and_a_second_press_keeps_the_colour_and_hides_the_picker()
    {
        using var f = Open(out var shop, 5000);
        var runner = Item(shop, "Runner");
        shop.OnBuyButtonClick(runner.button!);
        f.Frames(4);
        Assert.True(f.Save.IsUnlockedColoring("Runner"));
        // The index is the man's place in the row, and Runner stands first. It is -1 when nobody
        // is being coloured.
        Assert.Equal(0, shop.ColoringIndex);
        var picker = shop.colorPicker!;
        Assert.Equal(runner.man.Position.X, picker.Node.Position.X, 1);
        picker.SetColor(new Vector3(0, 0.5f, 1));
        shop.OnClickColoring(0);
        Assert.Equal(-1, shop.ColoringIndex);
        Assert.True(shop.SaveDataDirty);
        var kept = f.Save.GetManColor("Runner")!.Value;
        // The colour comes back through the picker, so it is compared within 0.01 and not exactly.
        Assert.Equal(new Vector3(0, 0.5f, 1), kept, new Vec3Comparer(0.01f));
        // Out of sight, not left standing in the middle of the stage.
        Assert.True(picker.Node.Position.Y < -100);
    }

    [Fact]
    public void A_tap_on_empty_space_while_colouring_cancels_it_with_the_stored_colour_back_and_a_second_tap_closes()
    {
        var stored = new Vector3(1, 0, 0);
        using var f = Open(out var shop, 5000, s =>
        {
            // The colouring is owned and red is stored beforehand, so there is an earlier colour
            // for the cancel to return to.
            s.UnlockColoring("Runner");
            s.SetManColor("Runner", stored);
        });
        var runner = Item(shop, "Runner");
        shop.OnClickColoring(0);
        // Green is shown on the man for two frames but never confirmed, so it must reach neither
        // the save nor, after the cancel, his material.
        shop.colorPicker!.SetColor(new Vector3(0, 1, 0));
        f.Frames(2);
        f.Tap(OverlayFixture.EmptySpace);
        Assert.Equal(-1, shop.ColoringIndex);
        Assert.False(shop.Ended);
        Assert.Equal(stored, f.Save.GetManColor("Runner"));
        // Materials hold the albedo worked out from a man's colour, not the colour itself, so the
        // expected value goes through the same calculation.
        Man.CalcEmissionAndMetalness(stored, out var albedo, out _, out _);
        var body = runner.man.Man.Node.SelfAndDescendants().Select(n => n.GetComponent<MeshRenderer>()).First(r => r != null && r.SharedMaterials.Count > 0)!;
        Assert.Equal(albedo, body.SharedMaterials[0].Color);
        Assert.True(shop.colorPicker.Node.Position.Y < -100);
        // The first tap was used up by the cancel; with no colouring under way, the same tap now
        // closes the shop.
        f.Tap(OverlayFixture.EmptySpace);
        Assert.True(shop.Ended);
    }

    [Fact]
    public void Tapping_the_man_being_coloured_keeps_his_colour_and_picks_him()
    {
        using var f = Open(out var shop, 5000, s => s.UnlockColoring("Runner"));
        var runner = Item(shop, "Runner");
        shop.OnClickColoring(0);
        shop.colorPicker!.SetColor(new Vector3(1, 1, 0));
        // The picker floats in front of his chest: tap his legs.
        f.Frames(30);
        // Unlike a tap on empty space, a tap on the man himself confirms the colour and also
        // selects him, which ends the shop at once.
        f.Tap(f.ScreenOf(runner.man.Position + new Vector3(0, -0.5f, 0)));
        Assert.True(shop.Ended);
        Assert.Equal("Runner", shop.SelectedManName);
        Assert.Equal(new Vector3(1, 1, 0), f.Save.GetManColor("Runner")!.Value, new Vec3Comparer(0.01f));
    }

    [Fact]
    public void A_finger_held_when_the_shop_opened_does_not_close_it_on_release()
    {
        var f = new OverlayFixture();
        using (f)
        {
            // Open is not used here because the finger must be down before the shop exists.
            f.Save.UnlockMan("Runner");
            // The finger went down in the game, before the shop was there.
            f.Frame(new PointerEvent(1, PointerPhase.Down, OverlayFixture.EmptySpace));
            var shop = f.Create<SettingsScene18>("SettingsScenes/Shop.json");
            shop.ManualStart(false, false, 0);
            f.Show(shop);
            f.Frames(2);
            // This release has no press that the shop saw, so it must not count as a tap; the full
            // tap after it does.
            f.Frame(new PointerEvent(1, PointerPhase.Up, OverlayFixture.EmptySpace));
            f.Frames(2);
            Assert.False(shop.Ended);
            f.Tap(OverlayFixture.EmptySpace);
            Assert.True(shop.Ended);
        }
    }

    [Fact]
    public void A_drag_from_a_man_to_empty_space_does_nothing()
    {
        using var f = Open(out var shop, 0);
        var from = f.ScreenOf(Item(shop, "Runner").man.Position);
        // Press and release land on different targets. The release alone would close the shop, and
        // the press alone would pick Runner, so a tap must need both in one place.
        f.Frame(new PointerEvent(1, PointerPhase.Down, from));
        f.Frame(new PointerEvent(1, PointerPhase.Move, (from + OverlayFixture.EmptySpace) / 2));
        f.Frame(new PointerEvent(1, PointerPhase.Move, OverlayFixture.EmptySpace));
        f.Frame(new PointerEvent(1, PointerPhase.Up, OverlayFixture.EmptySpace));
        f.Frames(2);
        Assert.False(shop.Ended);
    }

    [Fact]
    public void Level_selection_bought_in_the_shop_shows_the_selector_and_its_choice_is_the_result()
    {
        using var f = Open(out var shop, 5000, s =>
        {
            // A level index of 3 puts the save at the last of the table's four levels, and the
            // item has to be unveiled before its row can sell it.
            s.levelIndex = 3;
            s.UnveilItem(SaveData.Item.LevelSelection);
        });
        var row = shop.BuyableItems.Single(r => r.Item == SaveData.Item.LevelSelection);
        shop.OnBuyButtonClick(row.button!);
        f.Frames(4);
        Assert.True(f.Save.IsUnlockedItem(SaveData.Item.LevelSelection));
        // 5000 less the level selection price of 3000.
        Assert.Equal(2000, f.Save.Money);
        shop.LevelSelection!.Next();
        Assert.Equal(1, shop.SelectedLevelIndex);
        shop.LevelSelection.Newest();
        shop.LevelSelection.Next();
        // From the newest level, Next must not run past index 3.
        Assert.Equal(3, shop.SelectedLevelIndex);
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is at most the tolerance. The hash is
/// constant because vectors that compare equal must hash alike, and near neighbours would not if
/// the hash came from their components.
/// </summary>
sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
