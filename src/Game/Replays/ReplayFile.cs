/*
 * Turns a Replay into bytes and back. Encode compresses the body, then puts a 20-byte header in
 * front of it; Decode tests that header from the outside in (magic, length, version, payload size,
 * checksum) before it decompresses anything. The body has no field tags, so WriteBody and ReadBody
 * must keep the same fields in the same order. After the body is read, Check compares its stated
 * counts with the events it holds. A successful read has a null error, and a failed one has a null
 * replay and a message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Ragsprint.Replays;

/// <summary>
/// The replay file: a short header in the clear (magic, format version, payload length and checksum), then the
/// compressed body. Reading never throws: a file that is not a replay, was cut short, was damaged or comes from a
/// newer build gives null and a message that says which.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".rsreplay";
    static ReadOnlySpan<byte> Magic => "RSRP"u8;
    /// <summary>
    /// Magic at 0, version at 4, two bytes at 6 that Encode leaves zero, payload length at 8,
    /// checksum at 12, which makes 20 bytes. Encode and Decode use these offsets as literals, so a
    /// layout change must touch both.
    /// </summary>
    const int HeaderLength = 4 + 2 + 2 + 4 + 8;

    /// <summary>Bigger than any run the game allows; anything larger is not ours.</summary>
    public const int MaxFileBytes = 16 << 20;
    /// <summary>
    /// Caps the body after decompression at 64 MiB, while MaxFileBytes caps the file on disk at 16
    /// MiB.
    /// </summary>
    const int MaxBodyBytes = 64 << 20;

    public static byte[] Encode(Replay r)
    {
        using var body = new MemoryStream();
        // Both must be disposed before the payload is taken, because Brotli writes its last block
        // on disposal; leaveOpen keeps that from closing the memory stream.
        using (var z = new BrotliStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8))
            WriteBody(w, r);
        var payload = body.ToArray();
        var file = new byte[HeaderLength + payload.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Replay.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)payload.Length);
        // Covers the compressed bytes, so Decode can reject a damaged payload without running the
        // decompressor on it.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(12), Checksum(payload));
        payload.CopyTo(file, HeaderLength);
        return file;
    }

    /// <summary>Writes beside the target first, then moves it in place, so a crash mid-write leaves no half file.</summary>
    public static void Write(string path, Replay r)
    {
        // Staying in the target's folder keeps the move on one volume. Unlike Read, this lets I/O
        // exceptions reach the caller.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, Encode(r));
        File.Move(tmp, path, overwrite: true);
    }

    public static Replay? Read(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            // An empty path throws ArgumentException here, which the filter below turns into a
            // message.
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path}: no such file";
                return null;
            }
            // Tested before the read, so an oversized file is not loaded into memory.
            if (info.Length > MaxFileBytes)
            {
                error = $"{path} is not a replay: {info.Length} bytes is far more than any replay";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path}: {ex.Message}";
            return null;
        }
        var r = Decode(bytes, out error);
        // Decode's messages start with a verb, so the path becomes the subject of the sentence.
        if (error != null) error = path + " " + error;
        return r;
    }

    /// <summary>The replay, or null with a message that starts with a verb ("is truncated…").</summary>
    public static Replay? Decode(byte[] bytes, out string? error)
    {
        error = null;
        // Comes before the header length test so that a short foreign file is called not a replay,
        // and only one that has the magic is called truncated.
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "is not a replay file (it does not start with a replay header)";
            return null;
        }
        if (bytes.Length < HeaderLength)
        {
            error = $"is truncated: {bytes.Length} bytes, shorter than the header";
            return null;
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        // Refused before the remaining header fields are read, since a newer format may lay them
        // out differently.
        if (version > Replay.FormatVersion)
        {
            error = $"was written by a newer version of the game (replay format {version}; this build reads up to {Replay.FormatVersion})";
            return null;
        }
        if (version < 1)
        {
            error = $"is damaged: replay format {version} does not exist";
            return null;
        }
        // Held as long, so the whole unsigned range fits. With 1000 bytes declared and a file of
        // 820, 800 remain after the header and the message says 800 of 1000.
        long declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        long have = bytes.Length - HeaderLength;
        if (have < declared)
        {
            error = $"is truncated: {have} of {declared} bytes of replay data";
            return null;
        }
        if (have > declared)
        {
            error = $"is damaged: {have - declared} bytes follow the replay data";
            return null;
        }
        // Declared and present lengths are equal from here on, so this slice is exactly the
        // payload and the cast to int below cannot overflow.
        var payload = bytes.AsSpan(HeaderLength);
        if (Checksum(payload) != BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(12)))
        {
            error = "is damaged: its checksum does not match its contents";
            return null;
        }
        try
        {
            // A body that ends early surfaces as EndOfStreamException, an IOException, and so
            // becomes a damage message below.
            using var z = new BrotliStream(new MemoryStream(bytes, HeaderLength, (int)declared), CompressionMode.Decompress);
            using var limited = new LimitedStream(z, MaxBodyBytes);
            using var rd = new BinaryReader(limited, Encoding.UTF8);
            var r = ReadBody(rd);
            error = Check(r);
            return error == null ? r : null;
        }
        // Brotli reports a corrupt stream as InvalidOperationException.
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            error = "is damaged: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Walks the whole event stream once, so a replay that Decode returns has events that parse to
    /// the end and match its stated counts.
    /// </summary>
    static string? Check(Replay r)
    {
        // The negated pattern also rejects NaN, which a plain pair of comparisons for too small or
        // too large would let through.
        if (!(r.FixedDeltaTime is > 0 and <= 1f / 30f)) return "is damaged: its fixed step is not a step length";
        if (r.Steps < 0 || r.Frames < 0) return "is damaged: negative step or frame count";
        var read = new ReplayEventReader(r.Events);
        int steps = 0, frames = 0;
        // Changes of man count as neither steps nor frames.
        while (read.Next() is { } e)
        {
            if (e is ReplayEventKind.SameFinger or ReplayEventKind.NewFinger) steps++;
            else if (e == ReplayEventKind.Frame) frames++;
        }
        // Next returns null both at the end and on damage, so the error is tested first; otherwise
        // a broken event would be reported as a count mismatch.
        if (read.Error != null) return "is damaged: " + read.Error;
        if (steps != r.Steps || frames != r.Frames) return $"is damaged: it says {r.Steps} steps and {r.Frames} frames but holds {steps} and {frames}";
        return null;
    }

    /// <summary>
    /// The order here is the file format. Decode accepts versions from 1 up to FormatVersion but
    /// does not pass the version to ReadBody, so a new field needs a higher FormatVersion and a way
    /// for ReadBody to tell old bodies apart.
    /// </summary>
    static void WriteBody(BinaryWriter w, Replay r)
    {
        w.Write(r.GameBuild);
        w.Write(r.LevelTable);
        w.Write(r.LevelIndex);
        w.Write(r.Course);
        w.Write(r.Man);
        w.Write(r.ManColor.HasValue);
        // The three floats are written even without a colour, so the field is 13 bytes either way.
        var c = r.ManColor ?? Vector3.Zero;
        w.Write(c.X); w.Write(c.Y); w.Write(c.Z);
        w.Write(r.Enemy);
        w.Write(r.EnemyMan);
        w.Write(r.AbValues.Count);
        foreach (var (name, value) in r.AbValues)
        {
            w.Write(name);
            w.Write(value);
        }
        w.Write(r.FixedDeltaTime);
        w.Write(r.EnemySpeedControlFactor);
        w.Write(r.PoseUpdateInterval);
        var (s0, s1, s2, s3) = r.RandomState;
        w.Write(s0); w.Write(s1); w.Write(s2); w.Write(s3);
        w.Write(r.ManSeed);
        w.Write(r.WithCamera);
        w.Write(r.ScreenWidth);
        w.Write(r.ScreenHeight);
        w.Write(r.ViewRadiusMultiplier);
        w.Write(r.ViewAngleXModifier);
        w.Write(r.Steps);
        w.Write(r.Frames);
        w.Write(r.Events.Length);
        w.Write(r.Events);
        w.Write(r.Finished);
        w.Write(r.Result);
        w.Write(r.Cause);
        w.Write(r.FinalHash);
    }

    static Replay ReadBody(BinaryReader rd)
    {
        // Initializers run in the order they are written, so reordering these lines would read the
        // wrong fields.
        var r = new Replay
        {
            GameBuild = rd.ReadString(),
            LevelTable = rd.ReadString(),
            LevelIndex = rd.ReadInt32(),
            Course = rd.ReadString(),
            Man = rd.ReadString(),
        };
        bool hasColor = rd.ReadBoolean();
        // Read even when there is no colour, to bring the reader to the rival's path.
        var c = new Vector3(rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle());
        r.ManColor = hasColor ? c : null;
        r.Enemy = rd.ReadString();
        r.EnemyMan = rd.ReadString();
        int n = rd.ReadInt32();
        // Bounds the loop before a bad count can drive it.
        if (n is < 0 or > 1000) throw new InvalidDataException($"{n} A/B values");
        for (int i = 0; i < n; i++) r.AbValues.Add((rd.ReadString(), rd.ReadInt32()));
        r.FixedDeltaTime = rd.ReadSingle();
        r.EnemySpeedControlFactor = rd.ReadSingle();
        r.PoseUpdateInterval = rd.ReadSingle();
        r.RandomState = (rd.ReadUInt32(), rd.ReadUInt32(), rd.ReadUInt32(), rd.ReadUInt32());
        r.ManSeed = rd.ReadInt32();
        r.WithCamera = rd.ReadBoolean();
        r.ScreenWidth = rd.ReadInt32();
        r.ScreenHeight = rd.ReadInt32();
        r.ViewRadiusMultiplier = rd.ReadSingle();
        r.ViewAngleXModifier = rd.ReadSingle();
        r.Steps = rd.ReadInt32();
        r.Frames = rd.ReadInt32();
        int events = rd.ReadInt32();
        if (events is < 0 or > MaxBodyBytes) throw new InvalidDataException($"{events} bytes of events");
        r.Events = rd.ReadBytes(events);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length is compared here.
        if (r.Events.Length != events) throw new EndOfStreamException("the events end early");
        r.Finished = rd.ReadBoolean();
        r.Result = rd.ReadString();
        r.Cause = rd.ReadString();
        r.FinalHash = rd.ReadUInt64();
        return r;
    }

    /// <summary>FNV-1a, 64 bits: enough to tell a damaged file from a good one.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h ^= b;
            // The product is meant to wrap modulo 2^64; a checked context would throw.
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>Stops a damaged body from inflating without end.</summary>
    sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        /// <summary>
        /// Decompressed bytes handed out so far, also reported as Position.
        /// </summary>
        long read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            read += n;
            // Tested after the read, so exactly the limit passes and one byte more throws; the
            // excess is never more than one caller's buffer.
            if (read > limit) throw new InvalidDataException("the replay data inflates past " + limit + " bytes");
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            // Disposing the reader thus closes the whole chain down to the Brotli stream.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
