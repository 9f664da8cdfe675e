using Orvane;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

public partial class SystemService
{
    public bool FpsViewVisible { get; private set; }

    public void SetEnableFpsView(bool enabled)
    {
        FpsViewVisible = enabled;
        debug.SetEnableFpsView(enabled);
    }

    public void ShowMediationDebugger() => ads.ShowMediationDebugger();

    public void ShowCreativeDebugger() => ads.ShowCreativeDebugger();

    /// <summary>Runs the store review request now, whatever the play time (testers check the prompt).</summary>
    public void RequestInAppReviewForDebug() => options.Routines.Start(ads.CoRequestStoreReview());

    /// <summary>The game may show the pointer state on the open menu.</summary>
    public void UpdateInputStateOnDebugMenu(FullScreenInputHandler inputHandler) => debug.UpdateInputStateOnDebugMenu(inputHandler);

    /// <summary>The process runs short of memory: let go of assets nothing refers to.</summary>
    void OnLowMemory()
    {
        Log.Warning("SystemService.OnLowMemory: unloading unused assets");
        try { options.UnloadUnusedAssets?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
