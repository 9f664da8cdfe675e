/*
 * Checks how Analytics queues events and chooses where they go, how parameters are cut and
 * printed, and what LocalAnalyticsBackend writes to disk. AddEvent only queues; Start supplies the
 * back ends, and TrySend empties the queue once the analytics back end has stopped initialising. A
 * ready back end then gets the events, otherwise the CPI kit does. The queue tests use recording
 * back ends, while the disk tests each work in a temporary folder that is deleted in a finally
 * block.
 */
using System.Text.Json;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Events_queued_before_the_back_ends_start_go_out_in_order_once_the_sdk_is_ready()
    {
        var backend = new RecordingBackend { Initializing = true, Ready = false };
        var a = new Analytics(null);
        a.AddEvent("ov_a");
        a.AddEvent(Analytics.EventType.LevelStart, [new Analytics.Param("total_play_time", 1.5)]);
        // One back end out of two is not enough to send, so the next event joins the queue too.
        // Start is called again below with both.
        a.Start(backend, null);
        a.AddEvent("ov_b");
        Assert.Empty(backend.Events);
        a.Start(backend, new NullAdjustWrapper());
        a.TrySend();
        Assert.Empty(backend.Events); // still initialising
        // Both flags matter. Once Initializing is false, Ready decides between sending to the back
        // end and handing the events to the kit.
        backend.Initializing = false;
        backend.Ready = true;
        a.TrySend();
        Assert.Equal(["ov_a", "LevelStart", "ov_b"], backend.Names);
        Assert.Equal(0, a.QueuedCount);
    }

    [Fact]
    public void Without_a_ready_sdk_events_go_to_the_cpi_kit_by_name_and_user_properties_are_dropped_once()
    {
        var backend = new RecordingBackend { Ready = false };
        var kit = new RecordingCpiKit();
        var a = new Analytics(kit);
        a.Start(backend, new NullAdjustWrapper());
        // The kit receives events only, so a user property has nowhere to go when the SDK is not
        // ready.
        a.SetUserProperty([new("test_group_0", "LevelTable_52")]);
        a.AddEvent(Analytics.EventType.LevelEnd, []);
        a.AddEvent("ov_level_fail");
        // Turning the back end ready afterwards shows that the property was dropped for good and
        // not kept for later.
        backend.Ready = true;
        a.TrySend();
        Assert.Equal(["LevelEnd", "ov_level_fail"], kit.Sent);
        Assert.Empty(backend.Properties);
    }

    /// <summary>
    /// Covers a text over the limit, one of exactly 99 characters that must stay whole, a short
    /// one, and null, which becomes an empty text.
    /// </summary>
    public static TheoryData<string?, string> Texts => new()
    {
        { new string('x', 150), new string('x', 99) },
        { new string('y', 99), new string('y', 99) },
        { "short", "short" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_parameters_are_cut_to_99_characters(string? text, string expected)
    {
        // A parameter can be named by text or by ParamType, through separate constructors, and
        // both have to cut the value.
        Assert.Equal(expected, new Analytics.Param("name", text).StringValue);
        Assert.Equal(expected, new Analytics.Param(Analytics.ParamType.LevelName, text).StringValue);
    }

    [Fact]
    public void An_events_text_form_lists_its_parameters_by_name()
    {
        // A custom name counts only for the Custom type, so the one given here is discarded.
        var e = new Analytics.Event(Analytics.EventType.LevelEnd, "ignored",
            [new Analytics.Param(Analytics.ParamType.Index, 3L), new Analytics.Param("level_time", 2.5), new Analytics.Param("name", "Runner")]);
        Assert.Equal("", e.CustomName);
        // A space follows each parameter, which explains the one before the line break.
        Assert.Equal("Event: LevelEnd Parameters: Index=3 level_time=2.5 name=Runner \n", e.ToString());
    }

    [Fact]
    public void The_local_back_end_writes_one_json_line_per_event_with_the_sdk_names()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-analytics-").FullName;
        try
        {
            // The clock is passed in so that the back end does not depend on the real time.
            var b = new LocalAnalyticsBackend(dir, () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
            b.SendEvent(new Analytics.Event(Analytics.EventType.LevelStart, null, [new Analytics.Param("total_play_time", 12.5)]));
            b.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "ov_change_man",
                [new Analytics.Param("name", "Runner"), Analytics.Param.Bool("flag", true), new Analytics.Param(Analytics.ParamType.Index, 4L)]));
            b.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "", [])); // no name: not logged
            var lines = b.ReadLines();
            Assert.Equal(2, lines.Count);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
            Assert.Equal(12.5, first.RootElement.GetProperty("params").GetProperty("total_play_time").GetDouble());
            using var second = JsonDocument.Parse(lines[1]);
            var ps = second.RootElement.GetProperty("params");
            // The flag parameter is absent: a Bool parameter is not written to the line.
            // ParamType.Index appears under its lower-case SDK name, just as LevelStart became
            // level_start above.
            Assert.Equal(["name", "index"], ps.EnumerateObject().Select(p => p.Name));
            Assert.Equal(4, ps.GetProperty("index").GetInt64());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The 12-character key and 13-character value pass. The second row's key has 27 characters and
    /// the third row's value has 49, and each is refused with its own message.
    /// </summary>
    [Theory]
    [InlineData("test_group_0", "LevelTable_52", null)]
    [InlineData("a_key_that_is_much_too_long", "v", "key too long")]
    [InlineData("k", "a value that is longer than thirty-six characters", "value too long")]
    public void The_local_back_end_refuses_long_user_property_keys_and_values(string key, string value, string? error)
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-analytics-").FullName;
        try
        {
            var b = new LocalAnalyticsBackend(dir);
            using var log = new LogCapture();
            b.SendUserProperty(new Analytics.UserProperty([new(key, value)]));
            if (error == null)
            {
                Assert.Single(b.ReadLines());
                Assert.Empty(log.Messages(LogLevel.Error));
            }
            else
            {
                // A refused property is left out entirely; it is not shortened and written.
                Assert.Empty(b.ReadLines());
                Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("FirebaseAnalytics.SetUserProperty: " + error + ", key=" + key, StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unwritable_data_folder_is_logged_once_and_nothing_is_thrown()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-analytics-").FullName;
        try
        {
            // A file where the folder should be.
            var blocker = Path.Combine(dir, "blocked");
            File.WriteAllText(blocker, "");
            var b = new LocalAnalyticsBackend(blocker);
            using var log = new LogCapture();
            b.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "ov_a", []));
            // The second send fails as the first did but adds no second error, so a broken folder
            // cannot flood the log.
            b.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "ov_b", []));
            Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("LocalAnalyticsBackend: cannot write", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
