using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>The desktop's install and device details for the install-referrer result. Each detail that cannot be read is logged and left empty.</summary>
public sealed class DesktopDeviceDetails
{
    public const string PackageName = "ragsprint.desktop";
    static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public string AppVersion { get; init; } = "";
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public float ScreenDensity { get; init; }

    /// <summary>Microseconds since 1970 of the install (the hub's install timestamp); long.MaxValue when unknown.</summary>
    public long InstallTimestamp { get; init; } = long.MaxValue;

    /// <summary>Where the storage figures are read; the data folder by default.</summary>
    public string StoragePath { get; init; } = UserDirs.Data;

    /// <summary>The machine's id; the first of the usual files by default. Only its hash is ever used.</summary>
    public Func<string?> MachineId { get; init; } = ReadMachineId;

    /// <summary>Manufacturer and model; the firmware's names by default.</summary>
    public Func<(string? Vendor, string? Product)> Model { get; init; } = ReadModel;

    public InstallReferrerWrapper.Result Read()
    {
        long installSeconds = InstallTimestamp is > 0 and < long.MaxValue ? InstallTimestamp / 1_000_000 : 0;
        var (total, free) = Detail("storage", () => Storage(StoragePath), (0L, 0L));
        return new InstallReferrerWrapper.Result
        {
            InstallReferrer = InstallReferrerWrapper.OrganicReferrer,
            ReferrerClickTimestampSeconds = "0",
            InstallBeginTimestampSeconds = installSeconds.ToString(CultureInfo.InvariantCulture),
            Gaid = Detail("gaid", () => HashedAdvertisingId(MachineId()), ""),
            PackageName = PackageName,
            AppVersion = AppVersion,
            OsVersion = Detail("osVersion", () => RuntimeInformation.OSDescription, ""),
            DeviceModel = Detail("deviceModel", () => DeviceModel(Model()), ""),
            Locale = Detail("locale", () => Locale(CultureInfo.CurrentCulture), ""),
            Carrier = "",
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            ScreenDensity = ScreenDensity,
            CpuCores = Environment.ProcessorCount,
            ExternalStorageTotalGb = total,
            ExternalStorageFreeGb = free,
            Timezone = Detail("timezone", () => TimeZoneInfo.Local.Id, ""),
        };
    }

    static T Detail<T>(string name, Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception ex)
        {
            Log.Exception("InstallReferrerWrapper: cannot read " + name + ": " + ex.Message);
            return fallback;
        }
    }

    /// <summary>
    /// A stable id in the advertising id's shape made from a one-way hash of the machine id, so the gateway can tell
    /// installs apart while the machine id itself never leaves the machine. Empty when there is no machine id.
    /// </summary>
    public static string HashedAdvertisingId(string? machineId)
    {
        if (string.IsNullOrWhiteSpace(machineId)) return "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("ragsprint-advertising-id:" + machineId.Trim()));
        return new Guid(hash.AsSpan(0, 16)).ToString("D");
    }

    public static string DeviceModel((string? Vendor, string? Product) m)
    {
        string vendor = (m.Vendor ?? "").Trim(), product = (m.Product ?? "").Trim();
        if (product.Length == 0) product = "Desktop";
        return vendor.Length > 0 ? vendor + " " + product : product;
    }

    public static string Locale(CultureInfo culture)
    {
        string language = culture.TwoLetterISOLanguageName;
        string country = "";
        try { if (!culture.IsNeutralCulture && culture.Name.Length > 0) country = new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { }
        return language + "_" + country;
    }

    static (long Total, long Free) Storage(string path)
    {
        var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(path)) ?? "/");
        return (drive.TotalSize >> 30, drive.AvailableFreeSpace >> 30);
    }

    static string? ReadMachineId()
    {
        foreach (var f in MachineIdFiles)
            if (File.Exists(f)) return File.ReadAllText(f);
        return null;
    }

    static (string?, string?) ReadModel()
    {
        static string? Read(string f) => File.Exists(f) ? File.ReadAllText(f) : null;
        return (Read("/sys/class/dmi/id/sys_vendor"), Read("/sys/class/dmi/id/product_name"));
    }
}
