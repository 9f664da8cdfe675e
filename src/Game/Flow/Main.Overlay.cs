/*
 * Runs the shop and the man offer as coroutines over the paused game. Both load the overlay scene
 * on first need, build their contents from a template, render a blurred still of the game and wait
 * in CoShow until the player is done. BeginOverlay and EndOverlay bracket that wait, switching the
 * game's camera, light and HUD off and on. Afterwards the choice is applied to the save data and
 * the level, then the contents are destroyed and the overlay node is hidden. Whenever the scene or
 * the contents cannot be had, the coroutine ends early and play goes on.
 */
using System.Collections;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Overlay;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    public const string OverlaySceneName = "OverlayScene";

    /// <summary>
    /// Set by the first load attempt whatever its outcome; overlayScene alone tells whether it
    /// worked.
    /// </summary>
    bool overlayLoadTried;
    Orvane.BluredScreenRenderer? blurredScreen;
    readonly HashSet<string> failedContents = new(StringComparer.Ordinal);

    /// <summary>The overlay scene once loaded (null before, or when it could not be loaded).</summary>
    public OverlayScene? OverlayScene => overlayScene as OverlayScene;

    /// <summary>The shop: shows until the player closes it, then applies the choice of man, level and colour.</summary>
    IEnumerator CoShowSettings()
    {
        yield return CoLoadOverlayScene();
        if (OverlayScene is not { } overlay) yield break;
        var table = LevelTable!;
        var settings = CreateContents<SettingsScene>(overlay, "SettingsScenes/" + table.SettingsSceneName + ".json");
        if (settings == null) yield break;
        Log.Info("Shop opened");

        // The still comes from the game camera, so it must be rendered before BeginOverlay
        // switches that camera off.
        yield return CoRenderBlurredStill();
        var background = blurredScreen?.Result;
        BeginOverlay(overlay, table.SettingsPhysicsTimeScale);
        settings.ManualStart(VibrationSupported, SystemService.VibrationEnabled, AbTests.VibrationVersion);
        yield return overlay.CoShow(settings, background, SaveData, table, SystemService, CurrentLevelIndex, Widgets.SettingsButton.BadgeVisible);
        EndOverlay();
        Log.Info($"Shop closed: man={(settings.SelectedManName.Length > 0 ? settings.SelectedManName : "unchanged")} level={settings.SelectedLevelIndex} money={SaveData.Money}");

        // The request is an offset, not an index: choosing level 2 while on level 5 gives -3.
        // Choosing the current level leaves LevelMoveRequest untouched.
        if (settings.SelectedLevelIndex != CurrentLevelIndex) LevelMoveRequest = settings.SelectedLevelIndex - CurrentLevelIndex;
        string selected = settings.SelectedManName;
        // ChangeMan saves the data and swaps the man itself, so SaveDataDirty only matters when no
        // man was picked.
        if (selected.Length > 0) ChangeMan(selected);
        else if (settings.SaveDataDirty)
        {
            SystemService.SaveUserData(SaveData);
            // A new colour shows on the player's man at once.
            Level?.ChangeMan(loader.LoadMan(table, SaveData.UsingMan), SaveData.GetUsingManColor());
        }
        if (SaveData.IsUnlockedItem(SaveData.Item.SpeedMeter)) Widgets.SpeedMeter.Show();
        else Widgets.SpeedMeter.Hide();
        if (table.MoneyVisible) Widgets.MoneyView.Show(SaveData.Money);
        // The shop has been seen: the badge waits for something new.
        if (table.SettingsVersion >= 20) Widgets.SettingsButton.HideBadge();
        else TryShowSettingsBudge0();
        // Update and FixedUpdate serve the overlay instead of the level while it has contents, so
        // these must go before the run can continue.
        overlay.DestroyContents();
        HideOverlay(overlay);
        inputHandler.ResetDownPointers();
    }

    /// <summary>Offers the last locked man that is for sale; each man at most once per process from offer version 22.</summary>
    IEnumerator CoOffer()
    {
        // Without this exit, a game with overlays switched off would reach the null check below
        // and log a loading error.
        if (!options.Overlays) yield break;
        yield return CoLoadOverlayScene();
        string? name = SelectManOffered();
        if (OverlayScene is not { } overlay)
        {
            Log.Exception("loading OverlayScene failed.");
            yield break;
        }
        if (string.IsNullOrEmpty(name)) yield break;
        var table = LevelTable!;
        // Add returns false for a name already in the set. Up to version 21 the first test fails,
        // so nothing is recorded and the same man can be offered again.
        if (table.OfferVersion > 21 && !offeredManNames.Add(name)) yield break;
        var offer = CreateContents<OfferScene>(overlay, "OfferScenes/" + table.OfferSceneName + ".json");
        if (offer == null) yield break;
        Log.Info("Offer of " + name + " shown");

        yield return CoRenderBlurredStill();
        var background = blurredScreen?.Result;
        BeginOverlay(overlay, 1f);
        offer.ManualStart(name, VibrationSupported, SystemService.VibrationEnabled);
        yield return overlay.CoShow(offer, background, SaveData, table, SystemService, CurrentLevelIndex, Widgets.SettingsButton.BadgeVisible);
        EndOverlay();
        Log.Info($"Offer of {name} {(offer.Accepted ? "accepted" : "declined")}");
        if (offer.Accepted)
        {
            ChangeMan(name);
            Widgets.SettingsButton.HideBadge();
        }
        if (table.MoneyVisible) Widgets.MoneyView.Show(SaveData.Money);
        overlay.DestroyContents();
        HideOverlay(overlay);
        inputHandler.ResetDownPointers();
    }

    /// <summary>
    /// Created with the first contents and shared by later ones.
    /// </summary>
    GameOverlayHost? overlayHost;

    /// <summary>
    /// Gives overlay contents the few game functions they need without handing them Main.
    /// LevelTable is read at each call, so it must be loaded by then.
    /// </summary>
    sealed class GameOverlayHost(Main main) : IOverlayHost
    {
        public Engine.Assets.Template? LoadMan(string name) => main.loader.LoadMan(main.LevelTable!, name);
        public bool IsForSale(string name) => main.loader.HasMan(name);
        public System.Numerics.Vector3 RandomUnitVector() => main.ctx.Random.OnUnitSphere;
        public void OpenOptions() => main.OpenOptions();
    }

    /// <summary>
    /// Needs both the hardware and a version of at least 24.
    /// </summary>
    bool VibrationSupported => SystemService.HasVibrator && AbTests.VibrationVersion > 23;

    string? SelectManOffered()
    {
        // Searches from the end: with A unlocked, B locked and C locked but without a controller,
        // the result is B.
        var men = SaveData.Men;
        for (int i = men.Count - 1; i >= 0; i--)
            if (!men[i].unlocked && loader.HasMan(men[i].name)) return men[i].name;
        return null;
    }

    /// <summary>The contents made from the template at <paramref name="path"/> below the overlay; null (one logged error per path) when it cannot be.</summary>
    T? CreateContents<T>(OverlayScene overlay, string path) where T : OverlayContents
    {
        // A content that failed once is not tried again: the files do not change while the game runs.
        if (failedContents.Contains(path)) return null;
        bool exists = ctx.Assets.Exists(path);
        var template = exists ? ctx.Assets.LoadTemplate(path) : null;
        // One test catches three failures: a missing file, an unreadable template and a root
        // without a T. The branches below only choose the message.
        if (template?.Root.GetComponent<T>() == null)
        {
            failedContents.Add(path);
            if (!exists) Log.Error($"Overlay contents {path} is missing; the overlay is skipped");
            else if (template == null) Log.Warning($"Overlay contents {path} could not be read (the error above says why); the overlay is skipped");
            else Log.Error($"Overlay contents {path} has no {typeof(T).Name} on its root; the overlay is skipped");
            return null;
        }
        var node = ctx.Scenes.Instantiate(template.Root, overlay.Node);
        OverlayLayers.Apply(node);
        var contents = node.GetComponent<T>()!;
        contents.Host = overlayHost ??= new GameOverlayHost(this);
        return contents;
    }

    void BeginOverlay(OverlayScene overlay, float physicsTimeScale)
    {
        // EndOverlay does not simply undo this: TryShowSettingsButton decides afresh, since
        // purchases may have changed the answer.
        Widgets.SettingsButton.Hide();
        options.ShowHud?.Invoke(false);
        if (cameraController.MainCamera is { } cam) cam.Enabled = false;
        if (mainLight != null) mainLight.Enabled = false;
        overlay.Show(true);
        overlay.SetPhysicsTimeScale(physicsTimeScale);
    }

    void EndOverlay()
    {
        TryShowSettingsButton();
        options.ShowHud?.Invoke(true);
        if (cameraController.MainCamera is { } cam) cam.Enabled = true;
        if (mainLight != null) mainLight.Enabled = true;
        // Leaves the main scene active, whichever one was active during the overlay.
        ctx.Scenes.SetActive(ctx.Scenes.Main);
    }

    // Hidden between showings: the game camera draws every scene, the overlay's stage included.
    static void HideOverlay(OverlayScene overlay) => overlay.Node.SetActive(false);

    IEnumerator CoRenderBlurredStill()
    {
        // Created once and reused; callers read Result after this coroutine has finished.
        blurredScreen ??= Orvane.BluredScreenRenderer.Create(node);
        yield return blurredScreen.CoRender(cameraController.MainCamera, (int)ctx.ScreenSize.X, (int)ctx.ScreenSize.Y);
    }

    IEnumerator CoLoadOverlayScene()
    {
        // Ends without reporting anything, so callers must check OverlayScene for null afterwards.
        if (overlayScene != null || !options.Overlays) yield break;
        // A scene that is not there is looked for once: the answer does not change while the game runs.
        if (overlayLoadTried) yield break;
        overlayLoadTried = true;
        if (!ctx.Assets.Exists(AssetStore.SceneFolder + "/" + OverlaySceneName + ".json")) yield break;
        Man.RegisterComponents(ctx.Assets.Components);
        var result = new MultiPhysicsScene.LoadResult<OverlayScene>();
        yield return MultiPhysicsScene.CoLoad(ctx.Assets, OverlaySceneName, result);
        // The field is assigned only when a camera is present, so a non-null overlayScene set here
        // has one.
        if (result.value is { Camera: not null } overlay)
        {
            OverlayLayers.Apply(overlay.Node);
            overlayScene = overlay;
        }
        else Log.Error("OverlayScene: the scene has no OverlayScene with a camera on a root; the shop and the offer are skipped");
    }
}
