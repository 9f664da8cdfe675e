/*
 * Drives the shop's frame. ManualUpdate advances the widgets and the men, pins the floating
 * buttons to where the men appear on screen, feeds the touches to OnRelease and then moves the
 * camera. A tap ends in choosing a man, turning the picker, dropping a colouring or setting end,
 * which the loop in CoShow watches. coloringIndex decides the mode: at 0 or above the camera
 * glides to that man and the picker colours him, at -1 the row may scroll. ManualStart and the
 * set-up in CoShow must have run first.
 */
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Overlay;

public sealed partial class SettingsScene18
{
    static readonly Vector3 DefaultPickerColor = new(1, 1, 0);

    public override void ManualUpdate(float deltaTime, bool rewardedReady, FullScreenInputHandler inputHandler, SystemService systemService,
        SaveData saveData, LevelTable levelTable, Camera camera, OverlayScene scene)
    {
        ui!.MoneyView.ManualUpdate(deltaTime);
        levelSelection?.ManualUpdate();
        if (vibrationToggleButton52 is { Visible: true } slider) slider.ManualUpdate(deltaTime);
        foreach (var row in buyableItems) row.ManualUpdate(deltaTime, rewardedReady);

        float w = camera.PixelWidth, h = camera.PixelHeight;
        foreach (var item in items)
        {
            // The man moves before his position is read, so his buttons are placed from this
            // frame's state, though with the camera as it stands before the scroll below.
            item.man.Man.ManualUpdate(deltaTime, camera.Node);
            var anchor = item.man.Position;
            if (item.button != null)
            {
                item.button.ManualUpdate(deltaTime, rewardedReady);
                ui.PlaceAtScreen(item.button.Node, camera.WorldToScreenPoint(anchor + buttonOffset), w, h);
            }
            if (item.coloringButton != null)
                ui.PlaceAtScreen(item.coloringButton.Node, camera.WorldToScreenPoint(anchor + coloringButtonOffset), w, h);
            if (item.comingSoon != null) ui.PlaceAtScreen(item.comingSoon, camera.WorldToScreenPoint(anchor + buttonOffset), w, h);
        }

        ReportLayout(camera, h);

        // The collider hit at press time is kept per finger and comes back with the release, so
        // OnRelease can compare both ends of the touch.
        raycasts.Update(inputHandler,
            p => scene.SphereCast<Collider>(p.ScreenPosition, sphereCastRadius, camera, Layers.Unbounded, Layers.DefaultRaycastLayers),
            (p, pressHit) => OnRelease(p, pressHit, camera, scene));

        // This test follows the touches, so a colouring cancelled by this frame's tap is already
        // over here. Colouring shuts out scrolling; without it the row scrolls only up to settings
        // version 42.
        if (coloringIndex >= 0 && coloringIndex < items.Count && colorPicker != null)
        {
            var d = inputHandler.NormalizedScreenPositionDelta();
            colorPicker.ManualUpdate(deltaTime, new Vector3(d.X, d.Y, 0), inputHandler.AnyDown(), camera.Node);
            var target = items[coloringIndex].man.Position.X;
            var c = camera.Node.Position;
            // The camera covers a share of the remaining distance: at speed 8 and a 1/60 s frame
            // about 0.13. The clamp stops a long frame from overshooting the man.
            float k = Math.Clamp(cameraSpeedToColoring * deltaTime, 0f, 1f);
            camera.Node.Position = new Vector3(c.X + (target - c.X) * k, c.Y, c.Z);
            // Otherwise the speed from an earlier drag would carry on once colouring ends.
            cameraVelocityX = 0;
            // Only the man on stage changes here; the saved colour waits for OnClickColoring or
            // TrySelectMan.
            items[coloringIndex].man.Man.SetColor(colorPicker.GetColor());
        }
        else if (levelTable.SettingsVersion <= 42) ScrollCamera(deltaTime, inputHandler, camera);
    }

    readonly LayoutReport layout = new("Shop");

    void ReportLayout(Camera camera, float h)
    {
        layout.Begin();
        foreach (var item in items)
        {
            layout.Add(item.manName, camera.WorldToScreenPoint(item.man.Position), h);
            layout.Add(item.manName + ".buy", item.button?.Node, h);
            layout.Add(item.manName + ".colour", item.coloringButton?.Node, h);
        }
        foreach (var row in buyableItems) layout.Add(row.Item + ".buy", row.button?.Node, h);
        if (levelSelection is { } sel)
        {
            layout.Add("level.prev", sel.prevButton?.Node, h);
            layout.Add("level.next", sel.nextButton?.Node, h);
        }
        // Outside colouring the picker is parked far below the stage, so its position is reported
        // only while it is in use.
        if (coloringIndex >= 0 && colorPicker != null) layout.Add("picker", camera.WorldToScreenPoint(colorPicker.Node.Position), h);
        layout.End();
    }

    /// <summary>
    /// Sorts a release by what lies under it now and what lay under it at the press. A man counts
    /// only if both are the same man, the picker only if both are pickers, and empty space only if
    /// the press met neither, so sliding off a man never closes the shop.
    /// </summary>
    void OnRelease(FullScreenInputHandler.IPointer pointer, Collider? pressHit, Camera camera, OverlayScene scene)
    {
        var releaseHit = scene.SphereCast<Collider>(out var point, pointer.ScreenPosition, sphereCastRadius, camera, Layers.Unbounded, Layers.DefaultRaycastLayers);
        var releaseMan = OwnerMan(releaseHit);
        var pressMan = OwnerMan(pressHit);
        var releasePicker = Main.GetOwner<SphereColorPicker>(releaseHit?.Node);
        var pressPicker = Main.GetOwner<SphereColorPicker>(pressHit?.Node);
        bool tap = pointer.DownNormalizedScreenPositionDelta.Length() <= TapDistance;
        if (releaseMan != null)
        {
            if (releaseMan == pressMan && tap) TrySelectMan(releaseMan, releaseHit!, point);
        }
        else if (releasePicker != null)
        {
            if (pressPicker != null && tap) releasePicker.RotateTo(point);
        }
        else if (pressMan == null && pressPicker == null && tap)
        {
            PlaySe(systemService, ClickSe, -6);
            // While a man is being coloured, a tap on empty space only drops the new colour; it
            // takes another one to close the shop.
            if (coloringIndex >= 0) CancelColoring();
            else end = true;
        }
    }

    /// <summary>
    /// Goes from the collider to its ManPart and that part's owner, then finds the row entry
    /// holding that man; null when no entry matches.
    /// </summary>
    Item? OwnerMan(Collider? hit)
    {
        if (Main.GetOwner<ManPart>(hit?.Node)?.Owner is not { } man) return null;
        return items.Find(i => i.man.Man == man);
    }

    /// <summary>
    /// Plays the man only if he is unlocked and for sale; otherwise it answers with the locked
    /// sound and perhaps a push.
    /// </summary>
    void TrySelectMan(Item item, Collider hit, Vector3 point)
    {
        if (saveData.IsUnlockedMan(item.manName) && IsForSale(item.manName))
        {
            int index = items.IndexOf(item);
            // Choosing the man being coloured closes the shop without a second press on his colour
            // button, so the colour on show is stored here.
            if (index == coloringIndex && colorPicker != null)
            {
                saveData.SetManColor(item.manName, colorPicker.GetColor());
                SaveDataDirty = true;
            }
            selectedManName = item.manName;
            end = true;
            PlaySe(systemService, SelectSe, -6);
            return;
        }
        PlaySe(systemService, LockedSe, -6);
        if (tapForceEnabled && Main.GetOwner<ManPart>(hit.Node) is { } part)
        {
            var dir = RandomUnitVector();
            // Dividing by the step length makes the push independent of the physics rate: 32 at
            // 1/240 s is a force of 7680, which over one step gives an impulse of 32.
            part.AddForceAtPosition(dir * tapForce / StepLength, point);
        }
    }

    /// <summary>
    /// Falls back to 1/240 s when there is no context or its step is not positive, so the division
    /// in TrySelectMan never meets zero.
    /// </summary>
    float StepLength => Scene.Manager.Context?.Time.FixedDeltaTime is > 0 and var s ? s : 1f / 240f;

    /// <summary>Starts, switches or ends colouring a man: the second press on the same man keeps the colour.</summary>
    public void OnClickColoring(int index)
    {
        if (colorPicker == null || index < 0 || index >= items.Count) return;
        var item = items[index];
        // Only an idle shop starts a colouring. With man 0 in progress, a press for man 1 just
        // cancels man 0, and the next press starts man 1.
        if (coloringIndex < 0)
        {
            coloringIndex = index;
            colorPicker.SetColor(saveData.GetManColor(item.manName) ?? DefaultPickerColor);
            colorPicker.Node.Position = item.man.Position + colorPickerOffset;
        }
        else if (coloringIndex != index) CancelColoring();
        else
        {
            saveData.SetManColor(item.manName, colorPicker.GetColor());
            // Nothing is written to storage here; the flag marks the record as changed.
            SaveDataDirty = true;
            coloringIndex = -1;
            // The picker goes out of sight, not to the middle of the stage.
            HidePicker();
        }
    }

    /// <summary>Leaves colouring without keeping the new colour: the man shows his stored colour again.</summary>
    void CancelColoring()
    {
        if (coloringIndex < 0) return;
        var item = items[coloringIndex];
        item.man.Man.ResetColor();
        // The stored colour may be null, for a man who has none.
        item.man.Man.SetColor(saveData.GetManColor(item.manName));
        coloringIndex = -1;
        HidePicker();
    }

    /// <summary>
    /// Integrates the camera's speed and position. With a finger down the drag adds -dragAccel
    /// times the finger's movement, whatever the frame time (0.01 to the right gives -0.04), so the
    /// row follows the finger; strong damping holds it back. With no finger down the weaker damping
    /// lets it coast.
    /// </summary>
    void ScrollCamera(float deltaTime, FullScreenInputHandler input, Camera camera)
    {
        float v = cameraVelocityX;
        if (input.AnyDown()) v += (-input.NormalizedScreenPositionDelta().X * dragAccel / MathF.Max(deltaTime, 1e-4f) - v * dragDumpDown) * deltaTime;
        else v += -v * dragDumpUp * deltaTime;
        var p = camera.Node.Position;
        float x = p.X + v * deltaTime;
        float root = Node.Position.X;
        // For five men at the default spacing the range is 4 to 8 from the root with an edge
        // offset of 0, and 3.5 to 8.5 with -0.5.
        float min = root + firstManX + cameraEdgeOffset * manInterval;
        float max = root + firstManX + manInterval * (items.Count - 1 - cameraEdgeOffset);
        // An empty row with offset 0 gives max 3 below min 4, and Math.Clamp throws when its
        // bounds are reversed.
        if (max < min) max = min;
        if (x < min || x > max)
        {
            x = Math.Clamp(x, min, max);
            // Bounces off the end of the row: a speed of 2 becomes -1 at the default bounciness.
            v *= -dragBounciness;
        }
        cameraVelocityX = v;
        camera.Node.Position = new Vector3(x, p.Y, p.Z);
    }
}
