/*
 * Holds the shop's state and its life cycle. ManualStart builds the widgets once, CoShow prepares
 * each opening and then loops until end is set, and ManualStop destroys the men. Input is handed
 * over through fields: a buy click only stores clickedButton and a closing tap only sets end, and
 * the loop in CoShow acts on both. The save data, level table, services and camera are set by
 * CoShow, so code that reads those fields must not run before it.
 */
using System.Collections;
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Overlay;

/// <summary>
/// The shop: every unveiled man stands in a row on the overlay's stage, with a buy or colour button under him; a list
/// of unlockable items, the money, the level selector and the vibration switch. Tapping a man plays him, tapping empty
/// space closes the shop. Purchases are saved at once; colour changes and the choice go back to the host.
/// </summary>
public sealed partial class SettingsScene18 : SettingsScene, BuyButton.IReceiver
{
    /// <summary>Prices at or above this are "not for sale": they get no price button.</summary>
    public const double ForSaleLimit = 1e10;
    /// <summary>
    /// The longest normalized finger travel that still counts as a tap; anything longer is treated
    /// as a drag.
    /// </summary>
    public const float TapDistance = 0.005f;
    public const string ClickSe = "決定ボタンを押す7";
    public const string BoughtSe = "決定ボタンを押す10";
    public const string SelectSe = "決定ボタンを押す19";
    public const string LockedSe = "ビープ音2";

    /// <summary>
    /// One man of the row and what goes with him. At most one of button, coloringButton and
    /// comingSoon is set at a time.
    /// </summary>
    public sealed class Item
    {
        public DisplayedMan man = null!;
        public BuyButton? button;
        public UiButton? coloringButton;
        public Node? comingSoon;
        public string manName = "";
    }

    public float manInterval = 1f;
    /// <summary>
    /// Relative to the scene's node: with the defaults the men stand at x 4, 5, 6 and so on.
    /// </summary>
    public float firstManX = 4f;
    public float dragAccel = 4f;
    /// <summary>
    /// Damping with a finger down, much stronger than dragDumpUp, so the row stops soon after the
    /// finger does but glides on when let go.
    /// </summary>
    public float dragDumpDown = 16f;
    public float dragDumpUp = 1f;
    public float dragBounciness = 0.5f;
    public float tapForce = 32f;
    public float cameraSpeedToColoring = 8f;
    public float sphereCastRadius = 0.1f;
    public Vector3 buttonOffset = new(0, -0.35f, 0);
    public Vector3 coloringButtonOffset = new(0.45f, 0.2f, 0);
    public PidSettings fixPid = new(60, 0, 12, 0);
    public ColorF lockedManColor = new(0.16f, 0.17f, 0.2f);
    public DisplayLevel? dummyLevel;
    public SphereColorPicker? colorPicker;

    /// <summary>
    /// Kept between openings until ManualStop; the index is the man's place in the row.
    /// </summary>
    readonly List<Item> items = [];
    readonly List<BuyableItem> buyableItems = [];
    readonly OverlayTouches<Collider> raycasts = new();
    OverlayUi? ui;
    LevelSelection? levelSelection;
    LevelIndexView? levelIndexView;
    /// <summary>
    /// Both vibration switches are built, but the UI version leaves only one in use.
    /// </summary>
    ToggleButton? vibrationToggleButton52;
    VibrationToggleButton? vibrationToggleButton;
    Node? buyableItemsRoot;
    UiButton? optionsButton;
    string? selectedManName;
    bool end;
    /// <summary>
    /// The purchase waiting for CoShow, or null.
    /// </summary>
    BuyButton? clickedButton;
    /// <summary>
    /// Index into items of the man being coloured, or -1 for none.
    /// </summary>
    int coloringIndex = -1;
    float cameraVelocityX;
    bool tapForceEnabled;
    /// <summary>
    /// Counted in man intervals; PlaceCameraAtStart sets it and ScrollCamera uses it for the ends
    /// of the row.
    /// </summary>
    float cameraEdgeOffset;
    Vector3 colorPickerOffset;
    int lastUnlockedOrUnlockableIndex;
    int usingIndex;
    SaveData saveData = null!;
    LevelTable levelTable = null!;
    SystemService systemService = null!;
    Camera camera = null!;
    int currentLevelIndex;

    /// <summary>
    /// Empty when the shop was closed without choosing a man.
    /// </summary>
    public override string SelectedManName => selectedManName ?? "";
    public override int SelectedLevelIndex => levelSelection?.LevelIndex ?? currentLevelIndex;

    public IReadOnlyList<Item> Items => items;
    public IReadOnlyList<BuyableItem> BuyableItems => buyableItems;
    public int ColoringIndex => coloringIndex;
    public bool Ended => end;
    public OverlayUi? Ui => ui;
    public LevelSelection? LevelSelection => levelSelection;

    /// <summary>
    /// Needs to run once before CoShow, which relies on the widgets made here.
    /// </summary>
    public override void ManualStart(bool vibrationSupported, bool vibrationEnabled, int vibrationUiVersion)
    {
        base.ManualStart(vibrationSupported, vibrationEnabled, vibrationUiVersion);
        ui = new OverlayUi(Node);
        levelSelection = LevelSelectionFactory.Create(ui.SafeArea, "LevelSelection", new Vector2(0.5f, 1), new Vector2(0, -120));
        levelSelection.ManualStart();
        levelIndexView = LevelSelectionFactory.CreateIndexView(ui.SafeArea, "LevelIndex", Vector2.Zero);
        var indexRt = levelIndexView.Node.GetComponent<RectTransform>()!;
        indexRt.AnchorMin = indexRt.AnchorMax = new Vector2(0.5f, 1);
        indexRt.AnchoredPosition = new Vector2(30, -120);
        buyableItemsRoot = UiParts.Rect(ui.SafeArea, "BuyableItems", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(460, 200), new Vector2(0.5f, 1));
        vibrationToggleButton52 = SwitchFactory.CreateSlider(ui.SafeArea, "Vibration52", new Vector2(-200, 420));
        vibrationToggleButton = SwitchFactory.CreateIconSwitch(ui.SafeArea, "Vibration", new Vector2(-200, 420));
        // Versions above 51 use the slider and older ones the icon switch. ApplyVibrationSwitch
        // tells them apart by whether the icon switch's node is active.
        if (vibrationUiVersion > 51)
        {
            vibrationToggleButton.Node.SetActive(false);
            if (vibrationSupported) vibrationToggleButton52.ManualStart(vibrationEnabled);
            else vibrationToggleButton52.Hide();
        }
        else
        {
            vibrationToggleButton52.Hide();
            vibrationToggleButton.ManualStart(vibrationSupported, vibrationEnabled);
        }
        ui.CreateHint("Tap a man to play him, empty space to close");
        optionsButton = ui.CreateOptionsButton();
        optionsButton.Clicked += () => Host?.OpenOptions();
        if (colorPicker != null)
        {
            colorPicker.ManualStart();
            // Read before CoShow calls HidePicker, which overwrites the local position; later it
            // is the picker's distance from the man being coloured.
            colorPickerOffset = colorPicker.Node.LocalPosition;
        }
    }

    public override void ManualStop()
    {
        // The list is emptied as well, so a later InitializeMen creates new men instead of reusing
        // destroyed ones.
        foreach (var item in items) item.man.Destroy();
        items.Clear();
    }

    public override IEnumerator CoShow(SaveData saveData, LevelTable levelTable, SystemService systemService, int currentLevelIndex,
        Camera camera, OverlayScene scene, bool budgeVisible)
    {
        this.saveData = saveData;
        this.levelTable = levelTable;
        this.systemService = systemService;
        this.camera = camera;
        this.currentLevelIndex = currentLevelIndex;
        if (dummyLevel != null) dummyLevel.Sound = systemService.SoundManager;
        HidePicker();
        InitializeForShow(budgeVisible);
        // Runs one pass per frame. A purchase holds the loop until it is finished, so end and the
        // vibration switch are not looked at while an advertisement is showing.
        while (!end)
        {
            ApplyVibrationSwitch();
            if (clickedButton != null)
            {
                // Both are run because the click does not say what it was for. If the first
                // handles it, it clears clickedButton and the second finds nothing.
                yield return CoUnlockItem();
                yield return CoUnlockMan();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Clears what the last opening left behind and rebuilds rows and buttons from the current save
    /// data. The fields set in CoShow must already hold this opening's values.
    /// </summary>
    void InitializeForShow(bool budgeVisible)
    {
        selectedManName = null;
        end = false;
        clickedButton = null;
        cameraVelocityX = 0;
        raycasts.Reset();
        SaveDataDirty = false;
        coloringIndex = -1;

        var money = ui!.MoneyView;
        if (levelTable.MoneyVisible) money.Show(saveData.Money);
        else money.Hide();

        levelSelection!.Show(currentLevelIndex, saveData.LevelIndex);
        levelIndexView!.Show(currentLevelIndex);
        // Owning the level selection item decides which of the two stays: the selector or the
        // plain level number.
        if (saveData.IsUnlockedItem(SaveData.Item.LevelSelection)) levelIndexView.Hide();
        else levelSelection.Hide();

        foreach (var row in buyableItems) row.Node.Destroy();
        buyableItems.Clear();
        foreach (var item in saveData.EnumerateUnveiledAndLockedItems())
        {
            double price = levelTable.GetItemPrice(item);
            // Written as a negated comparison so that a NaN price is skipped too.
            if (!(price < ForSaleLimit)) continue;
            var row = ui.CreateItemRow(buyableItemsRoot!, "Item" + item, buyableItems.Count);
            // An advertisement is asked for when money is hidden or too short: at a price of 500
            // with 200 in hand the row is rewarded and not buyable with money.
            bool rewarded = !levelTable.MoneyVisible || price > saveData.Money;
            // The row is added only afterwards, so the count here is still its own index, starting
            // at 0.
            row.ManualStart(this, item, buyableItems.Count, rewarded, price, price <= saveData.Money, levelTable.ShowPriceWhenRewarded);
            buyableItems.Add(row);
        }
        tapForceEnabled = levelTable.SettingsVersion > 20;
        InitializeMen(budgeVisible);
    }

    /// <summary>
    /// The icon switch reports a click that has to be reset, or it would be applied again next
    /// frame. The slider has no such flag here, so its state is compared with the service's.
    /// </summary>
    void ApplyVibrationSwitch()
    {
        if (vibrationToggleButton is { } old && old.Node.ActiveSelf)
        {
            if (!old.Clicked) return;
            old.ResetClicked();
            SetVibration(old.IsOn);
        }
        else if (vibrationToggleButton52 is { Visible: true } slider && slider.IsOn != systemService.VibrationEnabled)
            SetVibration(slider.IsOn);
    }

    void SetVibration(bool on)
    {
        systemService.SetEnableVibration(on);
        // Switching on gives a short buzz, after the setting is applied.
        if (on) systemService.VibrateWeak();
    }

    /// <summary>
    /// Only notes the button; payment starts on the next pass of CoShow's loop.
    /// </summary>
    public void OnBuyButtonClick(BuyButton button) => clickedButton = button;
    public void OnBuyButtonBeginDrag() { }
    public void OnBuyButtonEndDrag() { }

    void HidePicker()
    {
        // The picker stays active and is only moved 1000 units down; OnClickColoring brings it
        // back beside the man.
        if (colorPicker != null) colorPicker.Node.LocalPosition = new Vector3(0, -1000, 0);
    }
}
