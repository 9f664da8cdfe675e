/*
 * Builds the options page once, hidden, and then repaints it from an OptionsMenu, which holds the
 * focus, the key capture and the option values. Build must run before the other calls: it turns
 * each entry of OptionsMenu.Items into a Line kept at the same index. Show stores the menu for the
 * click handlers, activates the page and paints it through Refresh. The handlers only call Focus,
 * Activate or Step on that menu and draw nothing themselves, so a change is seen when Refresh next
 * runs.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Time;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Options;

/// <summary>
/// The options menu drawn with the game's widgets on a canvas above the game and the shop. Every line is a button:
/// a click focuses it and changes it as Enter would; volumes have - and + buttons, the quality < and >, and each
/// binding slot is a button of its own. A dark backdrop keeps clicks from reaching the game below. Where each button
/// is goes to the log ("Options layout:") once the screen has settled.
/// </summary>
public sealed class OptionsScreen : IOptionsView
{
    public const int SortOrder = 40;
    /// <summary>
    /// TopY is the centre of the first row, counted downward from the page's top edge. A pitch of
    /// 50 with rows 44 high leaves a gap of 6.
    /// </summary>
    const float RowPitch = 50f, RowHeight = 44f, RowWidth = 490f, TopY = -112f;

    static readonly ColorF RowColor = new(0.10f, 0.13f, 0.21f, 0.92f);
    static readonly ColorF FocusColor = new(0.13f, 0.42f, 0.45f, 0.98f);
    static readonly ColorF SlotColor = new(0.17f, 0.21f, 0.32f, 1f);
    static readonly ColorF OnColor = UiArt.Accent;
    /// <summary>
    /// Also greys the master volume's number and bar while the sound is muted.
    /// </summary>
    static readonly ColorF OffColor = new(0.45f, 0.48f, 0.56f);

    /// <summary>
    /// The parts of one row that Refresh repaints. Only sliders get a bar and only bindings get
    /// slots; the empty arrays let Refresh loop over the slots of any row without a check.
    /// </summary>
    sealed class Line
    {
        public UiImage plate = null!;
        public UiText value = null!;
        public UiImage? bar;
        public UiImage[] slots = [];
        public UiText[] slotTexts = [];
    }

    readonly GameTime time;
    /// <summary>
    /// A function rather than a value, so each Refresh reads the size the screen has at that
    /// moment.
    /// </summary>
    readonly Func<Vector2> screenSize;
    readonly Overlay.LayoutReport layout = new("Options");
    readonly List<Line> lines = [];
    OptionsMenu? menu;
    Node root = null!;
    UiText status = null!;

    public OptionsScreen(GameTime time, Func<Vector2> screenSize)
    {
        this.time = time;
        this.screenSize = screenSize;
    }

    public Canvas? Canvas { get; private set; }

    /// <summary>The node of each line's plate by item id (the window tests click them).</summary>
    public Dictionary<string, Node> Targets { get; } = new(StringComparer.Ordinal);

    public void Build(Scene scene)
    {
        // A second call returns here; running on would append every row to lines again.
        if (Canvas != null) return;
        root = scene.CreateNode("OptionsCanvas");
        Canvas = root.AddComponent<Canvas>();
        Canvas.SortOrder = SortOrder;
        Canvas.ReferenceResolution = GameHud.DesignSize;
        Canvas.MatchWidthOrHeight = 1f;
        var backdrop = Stretch(root, "Backdrop");
        Panel(backdrop, new ColorF(0.02f, 0.03f, 0.06f, 0.94f), raycast: true);
        var page = Rect(root, "Page", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(RowWidth, 960), new Vector2(0.5f, 1));
        Text(page, "Title", new Vector2(0, -50), new Vector2(RowWidth, 60), 42, UiArt.Gold, text: "OPTIONS", anchor: new Vector2(0.5f, 1));
        var items = OptionsMenu.Items;
        for (int i = 0; i < items.Count; i++) lines.Add(BuildLine(page, i, items[i]));
        int firstBinding = OptionsMenu.IndexOf("Bind.Hold");
        Text(page, "ControlsHeader", new Vector2(0, RowY(firstBinding) + 42), new Vector2(RowWidth, 34), 24, UiArt.Gold,
            text: "CONTROLS  (Enter, then press the new key)", anchor: new Vector2(0.5f, 1));
        status = Text(page, "Status", new Vector2(0, RowY(items.Count - 1) - 54), new Vector2(RowWidth, 36), 22, new ColorF(1, 1, 1, 0.85f),
            anchor: new Vector2(0.5f, 1));
        root.SetActive(false);
    }

    // The controls sit a little lower than the lines above them, under their header; the two buttons share a line.
    static float RowY(int index)
    {
        // This item and all after it, the buttons included, sit 48 lower to make room for the
        // header. If it were item 7, its row would be at -112 - 350 - 48 = -510.
        int firstBinding = OptionsMenu.IndexOf("Bind.Hold");
        int back = OptionsMenu.IndexOf("Back");
        // Back takes the row of the item just before it, so that item must be the other half-width
        // button or the two would overlap.
        int shown = index == back ? index - 1 : index;
        return TopY - shown * RowPitch - (index >= firstBinding ? 48f : 0f);
    }

    Line BuildLine(Node page, int index, OptionItem item)
    {
        var line = new Line();
        bool half = item.Kind == OptionKind.Button;
        float width = half ? RowWidth / 2 - 6 : RowWidth;
        // Each half is 239 wide and centred 125.5 from the middle. Back thus spans 6 to 245 and
        // the other button -245 to -6, flush with the full rows and 12 apart.
        float x = !half ? 0 : item.Id == "Back" ? RowWidth / 4 + 3 : -RowWidth / 4 - 3;
        var node = Rect(page, item.Id, new Vector2(0.5f, 1), new Vector2(x, RowY(index)), new Vector2(width, RowHeight), new Vector2(0.5f));
        Targets[item.Id] = node;
        line.plate = Panel(node, RowColor, 12f, raycast: true);
        // Activate is given no index, so Focus has to select this row first. Menu is read at click
        // time, which lets the handler be wired before any menu exists.
        OnClick(node, line.plate, () => { Menu.Focus(index); Menu.Activate(time.FrameCount); });
        var labelAlign = half ? TextAlign.MiddleCenter : TextAlign.MiddleLeft;
        Text(node, "Label", new Vector2(half ? 0 : -110, 0), new Vector2(half ? width : 250, RowHeight), 23, ColorF.White, labelAlign, item.Label);
        line.value = Text(node, "Value", new Vector2(135, 0), new Vector2(110, RowHeight), 23, ColorF.White);
        // Kinds without a case here keep just the label and the value text.
        switch (item.Kind)
        {
            case OptionKind.Slider:
                line.value.Rt().AnchoredPosition = new Vector2(150, 0);
                line.value.Rt().SizeDelta = new Vector2(70, RowHeight);
                StepButton(node, item.Id + ".minus", new Vector2(40, 0), "-", index, -1);
                StepButton(node, item.Id + ".plus", new Vector2(215, 0), "+", index, 1);
                Image(node, "Track", new Vector2(95, -15), new Vector2(90, 6), new ColorF(1, 1, 1, 0.2f), 3f);
                line.bar = Image(node, "Fill", new Vector2(95, -15), new Vector2(90, 6), UiArt.Accent, 3f);
                line.bar.Type = UiImageType.Filled;
                line.bar.FillMethod = UiFillMethod.Horizontal;
                // Puts the percentage right above its bar, which shares the same x.
                line.value.Rt().AnchoredPosition = new Vector2(95, 6);
                break;
            case OptionKind.Choice:
                StepButton(node, item.Id + ".prev", new Vector2(55, 0), "<", index, -1);
                StepButton(node, item.Id + ".next", new Vector2(215, 0), ">", index, 1);
                break;
            case OptionKind.Binding:
                // The slots show the keys instead of the single value text.
                line.value.Node.SetActive(false);
                int slots = item.Slots;
                line.slots = new UiImage[slots];
                line.slotTexts = new UiText[slots];
                for (int s = 0; s < slots; s++)
                {
                    // Two slots are centred at 54 and 182 and, at 120 wide, end at 242, inside the
                    // row's edge at 245. A third would land at 310, outside the row.
                    float sx = slots == 1 ? 118 : 54 + s * 128;
                    var slot = Rect(node, item.Id + "." + s, new Vector2(0.5f), new Vector2(sx, 0), new Vector2(slots == 1 ? 246 : 120, RowHeight - 8), new Vector2(0.5f));
                    Targets[item.Id + "." + s] = slot;
                    line.slots[s] = Panel(slot, SlotColor, 9f, raycast: true);
                    line.slotTexts[s] = Text(slot, "Key", Vector2.Zero, new Vector2(slots == 1 ? 240 : 118, RowHeight - 8), 20, ColorF.White);
                    // The loop has one s for all its passes, so a handler capturing it would see
                    // the final count; the copy keeps each slot's own number.
                    int slotIndex = s;
                    OnClick(slot, line.slots[s], () => { Menu.Focus(index, slotIndex); Menu.Activate(time.FrameCount); });
                }
                break;
        }
        return line;
    }

    /// <summary>
    /// Null until the first Show; Hide leaves the last menu in place.
    /// </summary>
    OptionsMenu Menu => menu ?? throw new InvalidOperationException("the options screen is not shown");

    void StepButton(Node parent, string name, Vector2 position, string glyph, int index, int direction)
    {
        var node = Rect(parent, name, new Vector2(0.5f), position, new Vector2(40, 36), new Vector2(0.5f));
        // Step buttons are listed beside the rows under their own names, such as
        // "MasterVolume.minus".
        Targets[name] = node;
        var plate = Panel(node, SlotColor, 8f, raycast: true);
        Text(node, "Glyph", new Vector2(0, 2), new Vector2(40, 36), 30, ColorF.White, text: glyph);
        OnClick(node, plate, () => { Menu.Focus(index); Menu.Step(direction); });
    }

    static void OnClick(Node node, UiImage plate, Action action)
    {
        var button = node.AddComponent<UiButton>();
        button.TargetGraphic = plate;
        button.PressTint = new ColorF(0.8f, 0.8f, 0.8f);
        button.Clicked += action;
    }

    public void Show(OptionsMenu shown)
    {
        menu = shown;
        root.SetActive(true);
        Refresh(shown);
    }

    public void Hide() => root.SetActive(false);

    public void Refresh(OptionsMenu shown)
    {
        var o = shown.Options;
        var items = OptionsMenu.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Pairs by index, so the items must keep the order and count they had in Build.
            var line = lines[i];
            bool focused = shown.FocusIndex == i;
            line.plate.Color = focused && item.Kind != OptionKind.Binding ? FocusColor : RowColor;
            line.value.Text = OptionsMenu.ValueText(o, item);
            if (item.Kind == OptionKind.Toggle) line.value.Color = OptionsMenu.IsOn(o, item.Id) ? OnColor : OffColor;
            // Every slider other than MasterVolume shows the effect volume, so a new slider needs
            // its own case. The float cast avoids integer division: 75 gives 0.75, not 0.
            if (line.bar != null) line.bar.FillAmount = (item.Id == "MasterVolume" ? o.MasterVolume : o.EffectVolume) / (float)PlayerOptions.MaxVolume;
            // A focused binding row gets a dimmer tint, leaving the full focus colour to the
            // chosen slot.
            if (item.Kind == OptionKind.Binding && focused) line.plate.Color = new ColorF(0.11f, 0.2f, 0.27f, 0.95f);
            for (int s = 0; s < line.slots.Length; s++)
            {
                // At most one slot matches, and only it turns gold and shows the prompt during
                // capture. A row below zero skips the device lookup and asks for a key.
                bool at = focused && shown.FocusSlot == s;
                line.slots[s].Color = at ? (shown.Capturing ? UiArt.GoldDeep : FocusColor) : SlotColor;
                line.slotTexts[s].Text = at && shown.Capturing ? (item.Row >= 0 && FingerBindingSet.Rows[item.Row].Device == Engine.Input.InputDevice.Gamepad ? "press a button" : "press a key") : OptionsMenu.ValueText(o, item, s);
            }
        }
        // Muted, the master volume keeps its value, greyed, for when the sound comes back.
        lines[0].value.Color = o.Muted ? OffColor : ColorF.White;
        // Index 0 is taken to be the master volume, so that item must stay first in
        // OptionsMenu.Items.
        if (lines[0].bar is { } masterBar) masterBar.Color = o.Muted ? OffColor : UiArt.Accent;
        layout.Begin();
        float height = screenSize().Y;
        foreach (var (name, node) in Targets) layout.Add(name, node, height);
        layout.End();
        // An empty status gives way to the key hints.
        status.Text = shown.Status.Length > 0 ? shown.Status : "Arrows/Tab: move   Enter: change   Esc: back";
    }
}
