/*
 * Checks the replay format by encoding a sample, decoding it, and damaging the bytes in one way at
 * a time. The damage is aimed at successive layers: the 20-byte header, the body's length and
 * checksum, the packed body, and the event stream inside it. To reach a deeper layer the outer
 * ones must stay valid, which is why some cases patch finished bytes and others change the replay
 * before it is encoded.
 */
using System.Buffers.Binary;
using System.Numerics;
using Orvane;

namespace Ragsprint.Game.Tests.Replays;

/// <summary>The file keeps every field; anything that is not a good replay of this format is refused with a message that says what is wrong.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Builds a new replay at each call, so a test may change its copy freely. Steps and Frames
    /// come from the writer because Decode compares them with the event stream: here 4 steps and 2
    /// frames.
    /// </summary>
    static Replay Sample()
    {
        var events = new ReplayEventWriter(16);
        events.Step(new FingerInput(false, Vector2.Zero));
        events.Step(new FingerInput(true, new Vector2(0.25f, -0.125f)));
        events.Step(new FingerInput(true, new Vector2(0.25f, -0.125f)));
        events.Frame(1f / 60f);
        events.ChangeMan("Men/Runner.json", new Vector3(0.1f, 0.2f, 0.3f));
        events.Step(new FingerInput(false, Vector2.Zero));
        events.Frame(0.02f);
        var r = new Replay
        {
            GameBuild = "7",
            LevelTable = "52",
            LevelIndex = 3,
            Course = "Levels/Main/Course04.json",
            Man = "Men/Runner.json",
            ManColor = new Vector3(1, 0.5f, 0),
            Enemy = "Enemies/Enemy12.json",
            EnemyMan = "Men/Runner.json",
            FixedDeltaTime = 1f / 240f,
            EnemySpeedControlFactor = 0.05f,
            RandomState = (1, 2, 3, 4),
            ManSeed = 7920,
            WithCamera = true,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Events = events.ToArray(),
            Steps = events.Steps,
            Frames = events.Frames,
            Finished = true,
            Result = "failed",
            Cause = "OtherBlade",
            FinalHash = 0xDEADBEEF12345678UL,
        };
        // The final hash above has its top bit set, so a reader that cut it to 32 bits would be
        // noticed.
        r.AbValues.Add((ReplayAb.Sound, 34));
        return r;
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var back = ReplayFile.Decode(ReplayFile.Encode(Sample()), out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        var a = Sample();
        // Only the fields named in both tuples are compared, so a new field of the format has to
        // be added to Sample and to both of them.
        Assert.Equal((a.Course, a.Man, a.ManColor, a.LevelIndex, a.RandomState, a.ManSeed, a.Steps, a.Frames, a.FinalHash, a.Cause),
            (back.Course, back.Man, back.ManColor, back.LevelIndex, back.RandomState, back.ManSeed, back.Steps, back.Frames, back.FinalHash, back.Cause));
        Assert.Equal(a.Events, back.Events);
        Assert.Equal(34, back.Ab(ReplayAb.Sound, 0));

        var read = new ReplayEventReader(back.Events);
        var kinds = new List<ReplayEventKind>();
        while (read.Next() is { } k) kinds.Add(k);
        Assert.Null(read.Error);
        // The third step repeats the second one's finger and is stored as SameFinger. The very
        // first step is a NewFinger even though the finger is up at zero.
        Assert.Equal([ReplayEventKind.NewFinger, ReplayEventKind.NewFinger, ReplayEventKind.SameFinger, ReplayEventKind.Frame,
            ReplayEventKind.ChangeMan, ReplayEventKind.NewFinger, ReplayEventKind.Frame], kinds);
        // The path stays readable after later events have been read.
        Assert.Equal("Men/Runner.json", read.ManPath);
    }

    [Fact]
    public void A_minute_of_weaving_fits_in_64_KB()
    {
        // 240 steps a second; the finger moves every frame (four steps), as a hand that never rests.
        var events = new ReplayEventWriter();
        // That makes 14400 steps and 3600 frames, which leaves about 18 bytes a frame within the
        // limit.
        for (int i = 0; i < 240 * 60; i++)
        {
            // The integer division comes first, so t, and with it the finger, is the same for the
            // four steps of a frame.
            float t = i / 4 / 60f;
            events.Step(new FingerInput(true, new Vector2(MathF.Round(MathF.Sin(t * 1.7f) * 120f) / 540f, MathF.Round(MathF.Cos(t * 0.9f) * 40f) / 540f)));
            // The frame time varies by up to 0.00006 s, so the size does not rest on equal frame
            // times.
            if ((i & 3) == 3) events.Frame(1f / 60f + (i % 7) * 1e-5f);
        }
        var bytes = ReplayFile.Encode(new Replay { Events = events.ToArray(), Steps = events.Steps, Frames = events.Frames });
        Assert.True(bytes.Length < 64 * 1024, $"{bytes.Length} bytes");
    }

    /// <summary>
    /// The first value picks the damage in the switch below, the second is the start of the
    /// expected message. Both places must change together, as an unknown name throws.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "is not a replay file" },
        { "text", "is not a replay file" },
        { "header only", "is truncated" },
        { "cut in half", "is truncated" },
        { "last byte missing", "is truncated" },
        { "bytes appended", "is damaged" },
        { "flipped byte", "is damaged: its checksum" },
        { "future format", "was written by a newer version of the game (replay format 2" },
        { "format zero", "is damaged: replay format 0" },
        { "garbage body", "is damaged" },
        { "events cut inside", "is damaged" },
        { "counts disagree", "is damaged: it says" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string damage, string message)
    {
        var good = ReplayFile.Encode(Sample());
        // Version 2 stands for a newer format; once the game itself writes 2, that case needs a
        // higher number. The last two damaged replays are encoded afresh, so their checksums are
        // right and only reading the events can find the fault: a last event short of its end, or
        // 5 steps claimed where the stream has 4.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "text" => "hello, this is not a replay"u8.ToArray(),
            "header only" => good[..20],
            "cut in half" => good[..(good.Length / 2)],
            "last byte missing" => good[..^1],
            "bytes appended" => [.. good, 1, 2, 3],
            "flipped byte" => Flip(good, good.Length - 5),
            "future format" => WithVersion(good, 2),
            "format zero" => WithVersion(good, 0),
            "garbage body" => Resealed(good, [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 37))]),
            "events cut inside" => ReplayFile.Encode(With(Sample(), r => r.Events = r.Events[..^2])),
            "counts disagree" => ReplayFile.Encode(With(Sample(), r => r.Steps += 1)),
            _ => throw new ArgumentException(damage),
        };
        Assert.Null(ReplayFile.Decode(bytes, out var error));
        Assert.NotNull(error);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        var path = Path.Combine(Path.GetTempPath(), "no-such-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        Assert.Null(ReplayFile.Read(path, out var error));
        // Messages from Read begin with the path, while those from Decode, which is given bytes
        // only, begin with the verb.
        Assert.Equal(path + ": no such file", error);
    }

    /// <summary>
    /// Changes the replay in place and returns the same object, for use inside an expression.
    /// </summary>
    static Replay With(Replay r, Action<Replay> change)
    {
        change(r);
        return r;
    }

    /// <summary>
    /// Toggles one bit in a copy. The caller's position, 5 from the end, lies in the body, which
    /// the checksum covers.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    /// <summary>
    /// The version is a little-endian 16-bit number at offset 4. The checksum covers the body
    /// alone, so it still fits after this change.
    /// </summary>
    static byte[] WithVersion(byte[] b, ushort version)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), version);
        return c;
    }

    /// <summary>A body that passes the length and checksum tests but is not a compressed replay.</summary>
    static byte[] Resealed(byte[] good, byte[] body)
    {
        // The header is 8 bytes kept from the good file, the body length at 8 and the checksum at
        // 12; the body starts at 20. Both values must be computed from the new body, or the file
        // would be refused before unpacking is tried.
        var c = new byte[20 + body.Length];
        good.AsSpan(0, 8).CopyTo(c);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(8), (uint)body.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(12), ReplayFile.Checksum(body));
        body.CopyTo(c, 20);
        return c;
    }
}
