/*
 * Tests two wrappers whose work finishes in the background: the start of the Firebase SDK behind a
 * dependency check, and the reading of install details on a desktop. Both tests build the wrapper
 * with delegates they control, poll until it is done, and then check its state and its log. A
 * recording backend shows whether an event got through, while the install tests look at the single
 * result that TryGetResult hands over.
 */
using System.Globalization;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

public class FirebaseWrapperTests
{
    /// <summary>
    /// Rows hold the dummy flag, the status, the expected readiness and the expected error. A null
    /// status means that no check is passed at all, and the wrapper is then ready without one.
    /// </summary>
    public static TheoryData<bool, string?, bool, string?> Starts => new()
    {
        { false, null, true, null },
        { false, "Available", true, null },
        { false, "UnavailableOther (read-only)", false, "Firebase Dependencies error: UnavailableOther (read-only)" },
        { true, "Available", false, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_dependency_check_decides_whether_events_reach_the_sdk_and_a_dummy_is_never_ready(bool dummy, string? status, bool ready, string? error)
    {
        using var log = new LogCapture();
        var sdk = new RecordingBackend();
        // Holds the check back until Initializing has been observed; otherwise it could finish
        // before the assertions. The constructor must therefore return without waiting for the
        // check.
        using var gate = new ManualResetEventSlim(false);
        Func<string>? check = status == null ? null : () =>
        {
            gate.Wait(TimeSpan.FromSeconds(5));
            return status;
        };
        var w = new FirebaseWrapper(dummy, sdk, check);
        if (check != null && !dummy)
        {
            Assert.True(w.Initializing);
            Assert.False(w.Ready);
        }
        gate.Set();
        // Polls for at least 2.5 s at most before the assertion below fails.
        for (int i = 0; i < 500 && w.Initializing; i++) Thread.Sleep(5);
        Assert.False(w.Initializing);
        Assert.Equal(ready, w.Ready);
        w.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "ov_test", null));
        Assert.Equal(ready ? 1 : 0, sdk.Events.Count);
        if (error != null) Assert.Contains(error, log.Messages(LogLevel.Error));
        if (!dummy && status != null)
            Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("FirebaseApp.CheckAndFixDependenciesAsync End: time=", StringComparison.Ordinal)
                && m.EndsWith(" Status=" + status, StringComparison.Ordinal));
    }
}

public class InstallReferrerTests
{
    const string MachineId = "5f2b9c0e4a1d4b7e8c3f6a9d2e1b0c7a";

    /// <summary>
    /// The machine id and model carry stray spaces and newlines that the reader must trim. The
    /// install timestamp is a million times the seconds value expected in the result.
    /// </summary>
    static DesktopDeviceDetails Details(Func<string?>? machineId = null) => new()
    {
        MachineId = machineId ?? (() => MachineId + "\n"),
        Model = () => ("  Framework ", "Laptop 13\n"),
        ScreenWidth = 1080,
        ScreenHeight = 1920,
        ScreenDensity = 420.5f,
        InstallTimestamp = 1_767_225_600L * 1_000_000,
        StoragePath = Path.GetTempPath(),
    };

    /// <summary>
    /// A result can be taken only once, since TryGetResult gives null afterwards, so call this once
    /// per wrapper. It gives up after 1000 tries.
    /// </summary>
    static InstallReferrerWrapper.Outcome Wait(InstallReferrerWrapper w)
    {
        for (int i = 0; i < 1000; i++)
        {
            if (w.TryGetResult() is { } o) return o;
            Thread.Sleep(2);
        }
        throw new TimeoutException();
    }

    /// <summary>
    /// The advertising id must parse as a GUID, equal the hash of the trimmed machine id and differ
    /// for another machine. Neither the id nor its hash may reach the log.
    /// </summary>
    [Fact]
    public void The_desktop_result_is_organic_with_its_details_a_hashed_advertising_id_and_nothing_identifying_in_the_log()
    {
        using var log = new LogCapture(allThreads: true);
        var w = new InstallReferrerWrapper(Details().Read);
        var r = Wait(w).Result!;
        Assert.Null(w.TryGetResult());
        Assert.Equal(InstallReferrerWrapper.OrganicReferrer, r.InstallReferrer);
        Assert.Equal("1767225600", r.InstallBeginTimestampSeconds);
        Assert.Equal("Framework Laptop 13", r.DeviceModel);
        Assert.Equal((1080, 1920, 420.5f, Environment.ProcessorCount), (r.ScreenWidth, r.ScreenHeight, r.ScreenDensity, r.CpuCores));
        Assert.True(Guid.TryParse(r.Gaid, out _));
        Assert.Equal(DesktopDeviceDetails.HashedAdvertisingId(MachineId), r.Gaid);
        Assert.NotEqual(DesktopDeviceDetails.HashedAdvertisingId("another machine"), r.Gaid);
        Assert.Contains("InstallReferrerWrapper: startConnection called", log.Messages(LogLevel.Info));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("InstallReferrerWrapper done : {\"installReferrer\":", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(MachineId, StringComparison.Ordinal) || e.Message.Contains(r.Gaid, StringComparison.Ordinal));
    }

    /// <summary>
    /// One unreadable detail costs only that field: a throw is logged and a null also leaves the id
    /// empty. When the whole read throws, there is no result, only an error text.
    /// </summary>
    [Fact]
    public void A_detail_that_cannot_be_read_is_logged_and_left_empty_and_a_failed_read_is_an_error_result()
    {
        using var log = new LogCapture(allThreads: true);
        var r = Wait(new InstallReferrerWrapper(Details(() => throw new UnauthorizedAccessException("no access")).Read)).Result!;
        Assert.Equal("", r.Gaid);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("gaid", StringComparison.Ordinal));
        Assert.Equal("", Wait(new InstallReferrerWrapper(Details(() => null).Read)).Result!.Gaid);

        var failed = Wait(new InstallReferrerWrapper(() => throw new IOException("disk gone")));
        Assert.Null(failed.Result);
        Assert.Equal("Exception: disk gone", failed.Error);
    }

    /// <summary>
    /// A culture without a country keeps the bare underscore, as fr_ shows; iv is the language code
    /// .NET gives the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en_US")]
    [InlineData("de-DE", "de_DE")]
    [InlineData("fr", "fr_")]
    [InlineData("", "iv_")]
    public void The_locale_is_language_underscore_country(string culture, string expected) =>
        Assert.Equal(expected, DesktopDeviceDetails.Locale(CultureInfo.GetCultureInfo(culture)));
}
