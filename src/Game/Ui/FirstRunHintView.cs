/*
 * Puts a FirstRunHint on the screen and keeps it current. Build makes a plate with a text line
 * and, above it, an icon root holding both a hand and a cap; Show then copies the hint's
 * visibility, device and pulse into those nodes. CoDrive is the loop that joins the two: it
 * creates the hint once a preference store is available, passes it the level and input state
 * through Update, then hands it to Show. Until Build has run, Show does nothing.
 */
using System.Collections;
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Ui;

/// <summary>The first-run hint on the screen: a pulsing hand, key or pad button above a short line, low in the middle.</summary>
public sealed class FirstRunHintView
{
    Node? root, iconRoot;
    UiImage? hand, cap;
    UiText? capText, line;

    public Node? Root => root;

    public void Build(Node safe)
    {
        root = Rect(safe, "FirstRunHint", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(460, 230));
        Image(root, "Plate", new Vector2(0, -70), new Vector2(490, 64), UiArt.PanelDark, 32f);
        line = Text(root, "Line", new Vector2(0, -70), new Vector2(476, 56), 27, ColorF.White, text: FirstRunHint.Line(default));
        iconRoot = Rect(root, "Icon", new Vector2(0.5f), new Vector2(0, 40), new Vector2(150, 120));
        hand = Image(iconRoot, "Hand", Vector2.Zero, new Vector2(120, 120), ColorF.White, sprite: UiArt.HintHand);
        cap = Image(iconRoot, "Cap", Vector2.Zero, new Vector2(150, 70), ColorF.White, 16f);
        Image(cap.Node, "Face", new Vector2(0, 4), new Vector2(138, 56), new ColorF(0.86f, 0.9f, 0.96f), 12f);
        capText = Text(cap.Node, "Label", new Vector2(0, 4), new Vector2(138, 56), 30, UiArt.PanelDark with { A = 1f }, text: "");
        // Starts hidden; Show turns it on when the hint says it is visible.
        root.SetActive(false);
    }

    public void Show(FirstRunHint hint)
    {
        if (root == null) return;
        if (root.ActiveSelf != hint.Visible) root.SetActive(hint.Visible);
        if (!hint.Visible) return;
        var device = hint.Device;
        string capLabel = FirstRunHint.Cap(device);
        // An empty cap label is the signal for the hand, so a device that gets a label in
        // FirstRunHint.Cap is drawn as a cap here.
        bool isHand = capLabel.Length == 0;
        hand!.Node.SetActive(isHand);
        cap!.Node.SetActive(!isHand);
        if (!isHand)
        {
            // A pad button is round and green, a key is a wide cap.
            bool pad = device == Engine.Input.InputDevice.Gamepad;
            cap.Rt().SizeDelta = pad ? new Vector2(84, 84) : new Vector2(150, 70);
            // Half the side gives a circle: 84 / 2 = 42 for the cap, 72 / 2 = 36 for its face.
            cap.CornerRadius = pad ? 42f : 16f;
            cap.Color = pad ? new ColorF(0.2f, 0.72f, 0.36f) : ColorF.White;
            // Relies on Build creating "Face" as the cap's first child, before "Label".
            var face = cap.Node.Children[0].GetComponent<UiImage>()!;
            face.Rt().SizeDelta = pad ? new Vector2(72, 72) : new Vector2(138, 56);
            face.CornerRadius = pad ? 36f : 12f;
            face.Color = pad ? new ColorF(0.3f, 0.85f, 0.45f) : new ColorF(0.86f, 0.9f, 0.96f);
            capText!.Text = capLabel;
            capText.Color = pad ? ColorF.White : UiArt.PanelDark with { A = 1f };
        }
        line!.Text = FirstRunHint.Line(device);
        // Only the icon pulses; the plate and the line are children of root, not of iconRoot.
        iconRoot!.LocalScale = new Vector3(hint.Pulse, hint.Pulse, 1f);
    }

    /// <summary>Drives the hint once a frame for the game's whole life.</summary>
    public static IEnumerator CoDrive(Main main, FirstRunHintView view)
    {
        FirstRunHint? hint = null;
        while (true)
        {
            // The hint reads its stored preference when constructed, so it has to wait for the
            // store.
            if (hint == null && main.SystemService?.Store is { } store) hint = new FirstRunHint(store.Preferences);
            if (hint != null)
            {
                var level = main.Level;
                bool playing = level != null && level.Node.ActiveInHierarchy && !level.End && main.RunInProgress;
                hint.Update(playing, main.CurrentLevelIndex, main.InputHandler?.AnyDown() ?? false, main.Context.Input.LastDevice, main.Context.Time.UnscaledTime);
                view.Show(hint);
            }
            yield return null;
        }
    }
}
