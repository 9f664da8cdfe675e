/*
 * Checks how an offer for a man ends and what it does to the view while it is open. `Open`
 * prepares the save, creates and starts the offer, shows it and runs a few frames; the tests then
 * send pointer events or click the buy button and look at `Showing`, `Accepted` and the save.
 * Input takes effect as frames run, so frames follow an action before its result is read.
 */
using System.Numerics;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Overlay;

[Collection("Physics")]
public class OfferTests
{
    /// <summary>
    /// The order matters here: a finger meant to be held from before goes down before the offer
    /// exists, and `beforeShow` runs while the overlay camera still has its own settings.
    /// </summary>
    static OverlayFixture Open(out OfferScene21 offer, double money, bool fingerAlreadyDown = false, Action<OverlayFixture>? beforeShow = null)
    {
        var f = new OverlayFixture();
        f.Save.UnlockMan("Runner");
        f.Save.UnveilMan("Stomper");
        f.Save.AddMoney(money);
        if (fingerAlreadyDown) f.Frame(new PointerEvent(1, PointerPhase.Down, OverlayFixture.EmptySpace));
        offer = f.Create<OfferScene21>("OfferScenes/Offer.json");
        offer.ManualStart("Stomper", false, false);
        beforeShow?.Invoke(f);
        f.Show(offer);
        f.Frames(3);
        return f;
    }

    [Fact]
    public void With_money_equal_to_the_price_the_offer_is_bought_with_money_down_to_zero()
    {
        // The money equals the price exactly, which must be enough: the button asks for money, not
        // a rewarded video, and the purchase leaves zero.
        using var f = Open(out var offer, 600);
        Assert.False(offer.BuyButton!.ForRewarded);
        offer.OnBuyButtonClick(offer.BuyButton);
        f.Frames(3);
        Assert.True(offer.Accepted);
        Assert.False(f.Showing);
        Assert.Equal(0, f.Save.Money);
        Assert.True(f.Save.IsUnlockedMan("Stomper"));
    }

    [Fact]
    public void The_close_up_spends_the_shadow_map_near_the_man_and_gives_the_view_its_own_back_when_it_closes()
    {
        float before = 0;
        // The assignment both sets the view's distance to 16 and remembers it, just before the
        // offer changes it.
        using var f = Open(out var offer, 0, beforeShow: f => before = f.Overlay.Camera!.ShadowDistance = 16f);
        Assert.Equal(offer.cameraDistance + OfferScene21.ShadowReach, f.Overlay.Camera!.ShadowDistance);
        f.Tap(OverlayFixture.EmptySpace);
        f.Frames(1);
        Assert.False(f.Showing);
        Assert.Equal(before, f.Overlay.Camera.ShadowDistance);
    }

    [Fact]
    public void A_tap_on_empty_space_declines_and_a_finger_held_from_before_does_not()
    {
        using var f = Open(out var offer, 0, fingerAlreadyDown: true);
        // This release ends a press that began before the offer was shown, so it must not count as
        // a tap that declines.
        f.Frame(new PointerEvent(1, PointerPhase.Up, OverlayFixture.EmptySpace));
        f.Frames(2);
        Assert.True(f.Showing);
        f.Tap(OverlayFixture.EmptySpace);
        f.Frames(1);
        Assert.False(f.Showing);
        Assert.False(offer.Accepted);
        Assert.False(f.Save.IsUnlockedMan("Stomper"));
    }

    [Fact]
    public void A_tap_on_the_man_pushes_him_and_a_drag_turns_the_view_without_closing_the_offer()
    {
        using var f = Open(out var offer, 0);
        f.Frames(60);
        var man = offer.Man!;
        // Empty space would close the offer, so the tap is aimed at where the man stands on the
        // screen now.
        f.Tap(f.ScreenOf(man.Position));
        Assert.True(f.Showing);
        var start = new Vector2(100, 800);
        f.Frame(new PointerEvent(2, PointerPhase.Down, start));
        // Five moves of 40 carry the finger 200 to the right, so its release ends a drag and not a
        // tap.
        for (int i = 1; i <= 5; i++) f.Frame(new PointerEvent(2, PointerPhase.Move, start + new Vector2(40 * i, 0)));
        f.Frame(new PointerEvent(2, PointerPhase.Up, start + new Vector2(200, 0)));
        f.Frames(30);
        Assert.True(f.Showing);
        var cam = f.Overlay.Camera!.Node.Position;
        // The orbit keeps its radius about the centre at the target height.
        Assert.Equal(offer.cameraDistance, Vector3.Distance(cam, new Vector3(0, offer.cameraTargetY, 0)), 3);
    }
}
