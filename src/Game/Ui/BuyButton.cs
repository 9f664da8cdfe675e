/*
 * Runs a price button with two faces, money and rewarded, of which Reset shows one and hides the
 * other. ManualStart stores the receiver and the text colour, then calls Reset; later price or
 * mode changes can go through Reset alone. ManualUpdate then recomputes on each call whether the
 * button can be clicked, from the active face, the activated flag and either affordability or the
 * readiness of the advertisement. The pointer handlers read that result, so a press or click
 * follows the state left by the latest Reset or ManualUpdate.
 */
using System.Globalization;
using System.Numerics;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Orvane.HyperCasual;

/// <summary>
/// The price button of the shop and the offer. In money mode it shows the price and is pressable when affordable;
/// in rewarded mode it waits, with a spinner, until a rewarded advertisement is ready.
/// </summary>
public sealed class BuyButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IEndDragHandler
{
    /// <summary>
    /// Clicks pass the button itself, so one receiver can serve several buttons and tell them apart
    /// by Id or Price.
    /// </summary>
    public interface IReceiver
    {
        void OnBuyButtonClick(BuyButton button);
        void OnBuyButtonBeginDrag();
        void OnBuyButtonEndDrag();
    }

    public ColorF inactiveColorTint = new(0.5f, 0.5f, 0.5f, 1f);
    public ColorF pressColorTint = new(0.75f, 0.75f, 0.75f, 1f);
    /// <summary>
    /// In degrees per second; ManualUpdate multiplies it by the frame time.
    /// </summary>
    public float loadingRotationSpeed = 360f;
    public Vector2 pressOffset = new(0f, -4f);
    public Node? pressMoveRoot;
    public Node? rewardedRoot;
    public Node? rewardedLoading;
    public UiImage? rewardedBase;
    public UiText? rewardedText;
    public UiImage? rewardedIcon;
    public UiText? priceTextForRewarded;
    public UiImage? moneyIconForRewarded;
    public Node? moneyRoot;
    public UiImage? moneyBase;
    public UiText? priceText;
    public UiImage? moneyIcon;
    public Node? extraIcon;

    IReceiver? receiver;
    int id;
    double price;
    bool clickable, buyable, activated, showPriceWhenRewarded, pressed;
    /// <summary>
    /// Base for every text tint. It stays white when there is no priceText to read it from.
    /// </summary>
    ColorF originalTextColor = ColorF.White;
    float spinnerAngle;

    /// <summary>
    /// Set it before ManualStart or Reset, since the price text is formatted only there; null falls
    /// back to the current culture.
    /// </summary>
    public CultureInfo? Culture { get; set; }

    public double Price => price;
    public int Id => id;
    /// <summary>
    /// The mode is not stored but read from the active rewarded root, so a button without that root
    /// counts as a money button.
    /// </summary>
    public bool ForRewarded => rewardedRoot is { ActiveSelf: true };
    public bool Clickable => clickable;
    public bool Buyable => buyable;
    public bool Activated => activated;

    /// <summary>Degrees the spinner has turned so far.</summary>
    public float SpinnerAngle => spinnerAngle;

    public void ManualStart(IReceiver? receiver, int id, bool rewarded, double price, bool buyable, bool showPriceWhenRewarded)
    {
        this.receiver = receiver;
        this.id = id;
        this.showPriceWhenRewarded = showPriceWhenRewarded;
        activated = true;
        // Read before Reset runs, because Reset may overwrite this colour with the dimmed one.
        if (priceText != null) originalTextColor = priceText.Color;
        extraIcon?.SetActive(false);
        Reset(rewarded, price, buyable);
    }

    public void Reset(bool rewarded, double price, bool buyable)
    {
        this.price = price;
        this.buyable = buyable;
        // No decimals, with the culture's group separators: 12500 reads "12,500" in US English.
        var text = price.ToString("N0", Culture ?? CultureInfo.CurrentCulture);
        if (rewarded)
        {
            rewardedRoot?.SetActive(true);
            moneyRoot?.SetActive(false);
            if (priceTextForRewarded != null) priceTextForRewarded.Text = text;
            priceTextForRewarded.SetShown(showPriceWhenRewarded);
            moneyIconForRewarded.SetShown(showPriceWhenRewarded);
            // Stays unclickable until a ManualUpdate finds the advertisement ready.
            clickable = false;
        }
        else
        {
            moneyRoot?.SetActive(true);
            rewardedRoot?.SetActive(false);
            priceTextForRewarded.SetShown(false);
            moneyIconForRewarded.SetShown(false);
            if (priceText != null) priceText.Text = text;
            // Lets an affordable item answer before the first ManualUpdate, which then also takes
            // the activated flag into account.
            clickable = buyable;
            var tint = buyable ? ColorF.White : inactiveColorTint;
            if (priceText != null) priceText.Color = buyable ? originalTextColor : UiParts.Mul(originalTextColor, inactiveColorTint);
            if (moneyIcon != null) moneyIcon.Color = tint;
            if (moneyBase != null) moneyBase.Color = tint;
        }
    }

    public void ManualUpdate(float deltaTime, bool rewardedReady)
    {
        // Starts from false on each call, so only the branches below can allow a click.
        clickable = false;
        if (ForRewarded)
        {
            if (activated && rewardedReady)
            {
                SetColor(rewardedBase, ColorF.White);
                SetColor(rewardedIcon, ColorF.White);
                if (rewardedText != null) rewardedText.Color = originalTextColor;
                rewardedLoading?.SetActive(false);
                clickable = true;
            }
            else
            {
                SetColor(rewardedBase, inactiveColorTint);
                rewardedLoading?.SetActive(true);
                // The remainder keeps the angle within one turn: at 360 degrees per second, 300
                // degrees plus a 0.25 s frame gives 390, stored as 30.
                spinnerAngle = (spinnerAngle + loadingRotationSpeed * deltaTime) % 360f;
                if (rewardedLoading != null)
                    rewardedLoading.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinnerAngle * (MathF.PI / 180f));
            }
        }
        else clickable = activated && buyable;
    }

    public void ShowExtraIcon() => extraIcon?.SetActive(true);
    public void Activate() => activated = true;
    /// <summary>
    /// Changes only the flag; clickable keeps its last value until the next ManualUpdate.
    /// </summary>
    public void Inactivate() => activated = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!clickable) return;
        pressed = true;
        Tint(pressColorTint);
        Move(pressOffset);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Undo a press even if the button stopped being clickable meanwhile, so it never stays sunk.
        if (!pressed) return;
        pressed = false;
        Tint(ColorF.White);
        // Moves are relative, so each sink needs exactly one equal rise; the pressed flag pairs
        // them, and pressOffset must not change during a press.
        Move(-pressOffset);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (clickable) receiver?.OnBuyButtonClick(this);
    }

    /// <summary>
    /// Drags are forwarded whether or not the button is clickable.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => receiver?.OnBuyButtonBeginDrag();
    public void OnEndDrag(PointerEventData eventData) => receiver?.OnBuyButtonEndDrag();

    void Tint(ColorF tint)
    {
        SetColor(rewardedBase, tint);
        SetColor(moneyBase, tint);
        SetColor(rewardedIcon, tint);
        SetColor(moneyIcon, tint);
        SetColor(moneyIconForRewarded, tint);
        // Multiplied from the stored colour rather than the current one, so repeated presses do
        // not darken the text step by step.
        var text = UiParts.Mul(originalTextColor, tint);
        if (priceText != null) priceText.Color = text;
        if (rewardedText != null) rewardedText.Color = text;
        if (priceTextForRewarded != null) priceTextForRewarded.Color = text;
    }

    void Move(Vector2 offset)
    {
        if (pressMoveRoot?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition += offset;
    }

    static void SetColor(UiImage? img, ColorF c)
    {
        if (img != null) img.Color = c;
    }
}
