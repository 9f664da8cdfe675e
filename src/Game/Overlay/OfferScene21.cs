/*
 * Runs the sale of a single man. ManualStart builds the interface and must come before CoShow,
 * which resets the state and then waits for end while the update methods run alongside it. Clicks
 * reach that routine through clickedButton, because a rewarded purchase has to be awaited inside a
 * coroutine, whereas a tap on empty space sets end straight from ManualUpdate. Both ways of buying
 * finish in Accept, the one place that sets accepted to true, so a decline leaves it false.
 * ManualFixedUpdate lets the man fall and then pins him.
 */
using System.Collections;
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Overlay;

/// <summary>
/// The offer of one man after a run: he drops onto the stage and is held there, the camera drifts around him, one buy
/// button takes him (money or a rewarded advertisement), and a tap on empty space declines.
/// </summary>
public sealed class OfferScene21 : OfferScene, BuyButton.IReceiver
{
    public float dragAccel = 4f;
    public float dragDumpUp = 1f;
    public float dragDumpDown = 16f;
    public float cameraDistance = 3f;
    public float cameraTargetY = 1f;
    public float tapForce = 10f;
    public Vector3 initialCameraVelocity = new(0.1f, 1f, 0.05f);
    public PidSettings fixPid = new(60, 0, 12, 0);
    /// <summary>A man whose controller never reports landing is held after this long of his drop.</summary>
    public float landTimeout = 0.6f;
    public DisplayLevel? dummyLevel;

    string manName = "";
    DisplayedMan? man;
    bool end, accepted, manFixed;
    float dropTime;
    BuyButton? clickedButton;
    BuyButton? buyButton;
    OverlayUi? ui;
    Vector3 cameraVelocity;
    readonly OverlayTouches<DisplayedMan> raycastMen = new();
    SaveData saveData = null!;
    LevelTable levelTable = null!;
    SystemService systemService = null!;

    public override bool Accepted => accepted;
    public bool Ended => end;
    public BuyButton? BuyButton => buyButton;
    public DisplayedMan? Man => man;
    public Vector3 CameraVelocity => cameraVelocity;

    public override void ManualStart(string manName, bool vibrationSupported, bool vibrationEnabled)
    {
        this.manName = manName;
        this.vibrationSupported = vibrationSupported;
        accepted = false;
        ui = new OverlayUi(Node);
        buyButton = BuyButtonFactory.Create(ui.SafeArea, "BuyButton", new Vector2(0, -300));
        UiParts.Text(ui.SafeArea, "Title", new Vector2(0, 300), new Vector2(500, 60), 44, UiArt.Gold, text: "NEW RUNNER!");
        UiParts.Text(ui.SafeArea, "Name", new Vector2(0, 250), new Vector2(500, 40), 30, ColorF.White, text: manName.ToUpperInvariant());
        ui.CreateHint("Tap empty space for no thanks");
    }

    public override void ManualStop()
    {
        // Clearing the field as well keeps later updates off the destroyed man, since they test it
        // for null.
        man?.Destroy();
        man = null;
    }

    public override IEnumerator CoShow(SaveData saveData, LevelTable levelTable, SystemService systemService, int currentLevelIndex,
        Camera camera, OverlayScene scene, bool budgeVisible)
    {
        this.saveData = saveData;
        this.levelTable = levelTable;
        this.systemService = systemService;
        InitializeForShow(camera, scene);
        // The close-up orbit shows little beyond the man: the shadow map covers just that, and the shop's view returns after.
        float shopShadows = camera.ShadowDistance;
        camera.ShadowDistance = cameraDistance + ShadowReach;
        try
        {
            while (!end)
            {
                if (clickedButton is { } button)
                {
                    // Cleared before the purchase runs, so one click is handled once and a click
                    // that arrives during the wait is kept for the next pass.
                    clickedButton = null;
                    if (button.ForRewarded) yield return CoBuyRewarded(button);
                    else BuyWithMoney(button);
                }
                yield return null;
            }
        }
        finally { camera.ShadowDistance = shopShadows; }
    }

    /// <summary>Metres past the man that shadows still reach in the offer's view.</summary>
    public const float ShadowReach = 3f;

    void InitializeForShow(Camera camera, OverlayScene scene)
    {
        end = false;
        clickedButton = null;
        manFixed = false;
        dropTime = 0f;
        raycastMen.Reset();
        if (levelTable.MoneyVisible) ui!.MoneyView.Show(saveData.Money);
        else ui!.MoneyView.Hide();
        double r = levelTable.CalcRewardedValue(saveData.LevelIndex);
        if (dummyLevel != null)
        {
            dummyLevel.Sound = systemService.SoundManager;
            if (LoadMan(manName) is { } template)
                man = DisplayedMan.Create(template, manName, dummyLevel.Node, dummyLevel, false, default, null, fixPid);
        }
        // He is only warped here, not fixed, so he falls from one unit above this node until
        // ManualFixedUpdate pins him.
        man?.Man.Warp(Node.Position + Vector3.UnitY, DisplayedMan.FacingCamera);
        double price = levelTable.GetManPrice(manName), money = saveData.Money;
        // The first flag offers the advertisement, only when the money falls short and the
        // reward's value covers the price; the second says the money suffices. At a price of 500,
        // money 300 and r 600 give true and false, r 400 gives false twice, and money 500 gives
        // false and true.
        buyButton!.ManualStart(this, 0, price > money && r >= price, price, price <= money, levelTable.ShowPriceWhenRewarded);
        // A zero deltaTime puts the camera on its sphere without orbiting, but also zeroes
        // cameraVelocity, so the initial drift has to be assigned afterwards.
        UpdateCamera(Vector3.Zero, camera, scene.Node.Position, 0f);
        cameraVelocity = initialCameraVelocity;
    }

    IEnumerator CoBuyRewarded(BuyButton button)
    {
        PlaySe(systemService, SettingsScene18.ClickSe, -6);
        button.Inactivate();
        yield return systemService.CoShowRewarded();
        // Meaningful only once the routine above has finished. Without a reward the button comes
        // back for another try and an advertisement is loaded unconditionally.
        if (systemService.LastRewardedReceived)
        {
            PlaySe(systemService, SettingsScene18.BoughtSe, -6);
            Accept();
            if (levelTable.NeedsLoadingRewarded(saveData, 1.25)) systemService.LoadRewarded();
        }
        else
        {
            button.Activate();
            systemService.LoadRewarded();
        }
    }

    void BuyWithMoney(BuyButton button)
    {
        // A refused payment changes nothing and the offer stays open. Payment precedes Accept so
        // that the save made there follows both the spending and the unlock.
        if (!saveData.SpendMoney(button.Price)) return;
        PlaySe(systemService, SettingsScene18.BoughtSe, -6);
        ui!.MoneyView.SetDelta(-button.Price);
        Accept();
    }

    void Accept()
    {
        // The unlock has to precede the save, or the stored data would lack the man.
        saveData.UnlockMan(manName);
        systemService.SaveUserData(saveData);
        buyButton?.Node.SetActive(false);
        end = true;
        accepted = true;
    }

    public void OnBuyButtonClick(BuyButton button) => clickedButton = button;
    public void OnBuyButtonBeginDrag() { }
    public void OnBuyButtonEndDrag() { }

    public override void ManualUpdate(float deltaTime, bool rewardedReady, FullScreenInputHandler inputHandler, SystemService systemService,
        SaveData saveData, LevelTable levelTable, Camera camera, OverlayScene scene)
    {
        ui!.MoneyView.ManualUpdate(deltaTime);
        man?.Man.ManualUpdate(deltaTime, camera.Node);
        buyButton?.ManualUpdate(deltaTime, rewardedReady);

        // The first callback finds the man under a press, the second acts on release. A press and
        // release on the man nudge him; a press on empty space declines if the pointer stayed
        // within TapDistance, so a longer drag only turns the camera.
        raycastMen.Update(inputHandler,
            p => OwnerMan(scene.Raycast<ManPart>(p.ScreenPosition, camera, Layers.Unbounded, Layers.AllLayers)),
            (p, pressMan) =>
            {
                var part = scene.Raycast<ManPart>(out var point, p.ScreenPosition, camera, Layers.Unbounded, Layers.AllLayers);
                var releaseMan = OwnerMan(part);
                if (releaseMan != null && releaseMan == pressMan)
                {
                    PlaySe(systemService, SettingsScene18.LockedSe, -6);
                    // Dividing by the step length makes a force that acts for one step deliver the
                    // same push at any step rate: 10 at 1/240 s is a force of 2400, which over
                    // that step gives 10 again.
                    part!.AddForceAtPosition(RandomUnitVector() * tapForce / StepLength, point);
                }
                else if (pressMan == null && p.DownNormalizedScreenPositionDelta.Length() <= SettingsScene18.TapDistance)
                {
                    end = true;
                    PlaySe(systemService, SettingsScene18.ClickSe, -6);
                }
            });

        layout.Begin();
        layout.Add("buy", buyButton?.Node, camera.PixelHeight);
        layout.End();

        var a = Vector3.Zero;
        bool down = inputHandler.AnyDown();
        if (down)
        {
            var d = inputHandler.NormalizedScreenPositionDelta();
            a = (camera.Node.Right * d.X + camera.Node.Up * d.Y) * dragAccel;
        }
        // Damping is proportional to speed and far stronger while pressed. In a frame of 1/60 s
        // the default 16 takes about 27% of the velocity and the default 1 under 2%, so a released
        // camera glides on.
        a -= cameraVelocity * (down ? dragDumpDown : dragDumpUp);
        UpdateCamera(a, camera, scene.Node.Position, deltaTime);
    }

    readonly LayoutReport layout = new("Offer");

    /// <summary>
    /// A null part, or one belonging to another man, gives null, which the callers treat as empty
    /// space.
    /// </summary>
    DisplayedMan? OwnerMan(ManPart? part) => man != null && part?.Owner == man.Man ? man : null;

    /// <summary>
    /// A missing or zero step falls back to 1/240, which keeps the tap force's division finite.
    /// </summary>
    float StepLength => Scene.Manager.Context?.Time.FixedDeltaTime is > 0 and var s ? s : 1f / 240f;

    /// <summary>One orbit step: the camera moves with its velocity, then back onto the sphere of <see cref="cameraDistance"/> around the centre.</summary>
    public void UpdateCamera(Vector3 accel, Camera camera, Vector3 sceneOrigin, float deltaTime)
    {
        cameraVelocity += accel * deltaTime;
        var center = new Vector3(sceneOrigin.X, cameraTargetY, sceneOrigin.Z);
        var old = camera.Node.Position;
        var d = (old + cameraVelocity * deltaTime - center).Normalized();
        var next = center + d * cameraDistance;
        // Velocity is rebuilt from the distance really covered, which removes the part that would
        // leave the sphere. With radius 3, an offset of (3,0,0), velocity (0,0,3) and 0.1 s, the
        // camera lands near (2.985,0,0.299) and keeps about (-0.15,0,2.99).
        cameraVelocity = deltaTime > 0f ? (next - old) / deltaTime : Vector3.Zero;
        camera.Node.Position = next;
        // Using the camera's own up instead of the world's lets the orbit pass over the top
        // without a flip. A zero direction offers nothing to look along, so the rotation stays.
        if (d != Vector3.Zero) camera.Node.Rotation = Quat.LookRotation(center - next, camera.Node.Up);
    }

    public override void ManualFixedUpdate(float deltaTime, Camera camera)
    {
        if (man == null) return;
        man.FixedStep(deltaTime);
        dropTime += deltaTime;
        // Runs once per showing, at landing or at the timeout, whichever comes first; 0.6 s is
        // about 144 calls of 1/240 s.
        if (!manFixed && (man.Man.OnceLanded || dropTime >= landTimeout))
        {
            // The anchor is wherever he is at this moment, so the hold does not drag him to a
            // preset spot. It starts acting on the next call, since FixedStep has already run.
            man.Fix(man.Position, fixPid);
            manFixed = true;
        }
    }
}
