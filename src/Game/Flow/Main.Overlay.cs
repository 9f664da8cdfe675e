using System.Collections;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    public const string OverlaySceneName = "OverlayScene";

    bool overlayLoadTried;

    /// <summary>The shop. Ends at once while there is no overlay scene or no shop contents.</summary>
    IEnumerator CoShowSettings()
    {
        yield return CoLoadOverlayScene();
        if (overlayScene == null) yield break;
        if (!ctx.Assets.Exists("SettingsScenes/" + LevelTable!.SettingsSceneName + ".json")) yield break;
        // The shop contents arrive with the overlay scene itself.
    }

    /// <summary>Offers the last locked man once the overlay exists; each man at most once per process from offer version 22.</summary>
    IEnumerator CoOffer()
    {
        yield return CoLoadOverlayScene();
        string? name = SelectManOffered();
        if (overlayScene == null)
        {
            Log.Exception("loading OverlayScene failed.");
            yield break;
        }
        if (string.IsNullOrEmpty(name)) yield break;
        if (LevelTable!.OfferVersion > 21 && !offeredManNames.Add(name)) yield break;
        if (!ctx.Assets.Exists("OfferScenes/" + LevelTable.OfferSceneName + ".json")) yield break;
    }

    string? SelectManOffered()
    {
        var men = SaveData.Men;
        for (int i = men.Count - 1; i >= 0; i--)
            if (!men[i].unlocked) return men[i].name;
        return null;
    }

    IEnumerator CoLoadOverlayScene()
    {
        if (overlayScene != null) yield break;
        // A scene that is not there is looked for once: the answer does not change while the game runs.
        if (overlayLoadTried) yield break;
        overlayLoadTried = true;
        if (!ctx.Assets.Exists(AssetStore.SceneFolder + "/" + OverlaySceneName + ".json")) yield break;
        var op = ctx.Assets.LoadSceneAsync(OverlaySceneName);
        while (!op.IsDone) yield return null;
        if (op.Result is { } scene)
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<IOverlayScene>() is { } overlay)
                {
                    overlayScene = overlay;
                    break;
                }
    }
}
