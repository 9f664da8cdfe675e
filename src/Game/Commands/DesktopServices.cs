using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Commands;

/// <summary>The desktop's stand-ins for the mobile services the hub reaches, put together from the settings file.</summary>
public static class DesktopServices
{
    /// <summary>The CPI kit: its gateway (when configured) with the queue in the data folder, and the desktop's install referrer.</summary>
    public static CpiTestKit LaunchCpiTestKit(ServiceSettings services, IPreferenceStore prefs, string dataDir, Func<Main?> game) =>
        new CpiTestKitLauncher(() => new CpiTestKitOptions
        {
            Preferences = prefs,
            Gateway = EventGateway.Create(services) is { } gateway ? new EventGatewayQueue(gateway, dataDir) : null,
            // The desktop has no mobile analytics SDK (its stand-in writes a local file): every lifecycle event may go out.
            AnalyticsSdkInBuild = false,
            InstallReferrer = () => new InstallReferrerWrapper(DeviceDetails(game(), dataDir).Read),
        }, ReadAsset).Launch();

    /// <summary>A text asset read before the game (and its asset store) starts; null when there is none.</summary>
    static string? ReadAsset(string path) =>
        Ragsprint.Engine.Assets.AssetStore.FindRoot() is { } root && File.Exists(Path.Combine(root, path + ".json"))
            ? File.ReadAllText(Path.Combine(root, path + ".json"))
            : null;

    static DesktopDeviceDetails DeviceDetails(Main? main, string dataDir) => new()
    {
        AppVersion = EngineDebugEnvironment.VersionOf(System.Reflection.Assembly.GetEntryAssembly() ?? typeof(DesktopServices).Assembly),
        ScreenWidth = main?.SystemService.PhysicalWidth ?? 0,
        ScreenHeight = main?.SystemService.PhysicalHeight ?? 0,
        ScreenDensity = main?.SystemService.PhysicalDpi ?? 0,
        InstallTimestamp = SystemService.GetInstallTimestamp([AppContext.BaseDirectory]),
        StoragePath = dataDir,
    };
}
