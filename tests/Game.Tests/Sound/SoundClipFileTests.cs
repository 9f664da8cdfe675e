/*
 * Guards the sound files on disk and the small WAV reader used to inspect them. The Clips table
 * drives both the per-clip checks of format, length, loudness and faded ends, and the check that
 * the folder holds those files and no others. WavFile.Parse validates the structure and throws
 * InvalidDataException on a bad file, leaving the audio rules to the tests. WavFile.Build makes
 * tiny files in memory, whole or with a wrong size field, so that Parse itself can be tested
 * without the disk.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ragsprint.Game.Tests.Sound;

/// <summary>The committed clips the game plays by name: present under their exact names and well-formed.</summary>
public class SoundClipFileTests
{
    // Name, shortest and longest acceptable length in seconds.
    public static TheoryData<string, double, double> Clips => new()
    {
        { "ガラスが割れる3", 0.5, 1.3 },
        { "ガラスが割れる2", 0.5, 1.3 },
        { "男性の悲鳴フェードアウト", 1.5, 2.0 },
        { "革靴で歩く_0", 0.05, 0.3 }, { "革靴で歩く_1", 0.05, 0.3 }, { "革靴で歩く_2", 0.05, 0.3 }, { "革靴で歩く_3", 0.05, 0.3 },
        { "ハイヒールで歩く_0", 0.05, 0.3 }, { "ハイヒールで歩く_1", 0.05, 0.3 }, { "ハイヒールで歩く_2", 0.05, 0.3 }, { "ハイヒールで歩く_3", 0.05, 0.3 },
        { "砂の上を歩く_0", 0.05, 0.3 }, { "砂の上を歩く_1", 0.05, 0.3 }, { "砂の上を歩く_2", 0.05, 0.3 }, { "砂の上を歩く_3", 0.05, 0.3 },
        { "決定ボタンを押す7", 0.05, 0.4 },
        { "決定ボタンを押す10", 0.05, 0.4 },
        { "決定ボタンを押す19", 0.05, 0.4 },
        { "ビープ音2", 0.05, 0.4 },
        { "シーン切り替え2", 0.3, 1.6 },
        { "鉄の扉を開ける", 0.8, 1.8 },
        { "ドアを蹴破る", 0.8, 1.8 },
        { "打撃2", 0.1, 0.5 },
    };

    /// <summary>
    /// Found once, when the type is initialised; if the repository root is missing, that failure
    /// surfaces as a TypeInitializationException in the tests.
    /// </summary>
    static readonly string SoundsDir = FindSoundsDir();

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_a_clean_normalised_mono_pcm_wav(string name, double minSeconds, double maxSeconds)
    {
        var path = Path.Combine(SoundsDir, name + ".wav");
        Assert.True(File.Exists(path), $"missing clip {path}");
        var wav = WavFile.Parse(File.ReadAllBytes(path));

        // Format 1 is plain PCM in the WAVE format.
        Assert.Equal(1, wav.Format);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(16, wav.Bits);
        Assert.Contains(wav.Rate, new[] { 22050, 44100 });
        // One channel of two-byte samples, so 44100 Hz must state 88200 bytes per second.
        Assert.Equal(wav.Rate * 2, wav.ByteRate);
        Assert.Equal(2, wav.BlockAlign);
        // With a single channel the sample count divided by the rate is the length: 22050 samples
        // at 44100 Hz last 0.5 s.
        Assert.InRange(wav.Samples.Length / (double)wav.Rate, minSeconds, maxSeconds);

        const double fullScale = 32768;
        // Widened to int first, since Math.Abs on a short of -32768 throws. The range below
        // accepts peaks from about 23198 to 30935; a silent clip gives minus infinity and fails.
        int peak = wav.Samples.Max(s => Math.Abs((int)s));
        // About -1 dBFS: clearly audible, never clipped.
        Assert.InRange(20 * Math.Log10(peak / fullScale), -3.0, -0.5);
        // The mean must sit within about 65 sample steps of zero, which rules out a constant
        // offset in the waveform.
        Assert.InRange(wav.Samples.Average(s => (double)s) / fullScale, -0.002, 0.002);
        // Faded ends: starting or stopping the clip must not click.
        Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 0.01 * fullScale);
        Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 0.01 * fullScale);
    }

    [Fact]
    public void Folder_holds_exactly_the_expected_files_under_their_exact_names()
    {
        // Ordinal comparison: a name stored in another Unicode normal form would not load by name.
        var expected = Clips.Select(row => (string)row[0] + ".wav").Order(StringComparer.Ordinal).ToArray();
        // Compared as whole sorted lists, so a stray extra file fails just as a missing one does.
        // Subfolders are not searched.
        var actual = Directory.GetFiles(SoundsDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Each row reaches a different check in Parse. The second has the full 12 bytes and fails on
    /// its first four letters. The last keeps a correct RIFF size but claims 14 data bytes where 6
    /// exist, so it gets as far as the chunk walk.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", [] },
        { "not RIFF", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVE") },
        { "RIFF size wrong", WavFile.Build(44100, [1, 2, 3], riffSizeDelta: 4) },
        { "data runs past the end", WavFile.Build(44100, [1, 2, 3], dataSizeDelta: 8) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Parser_rejects_broken_files(string why, byte[] bytes)
    {
        // Assert.Throws wants this exact type, so an out-of-range error from slicing would fail
        // the test.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes));
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }

    [Fact]
    public void Parser_reads_a_well_formed_file()
    {
        var wav = WavFile.Parse(WavFile.Build(22050, [1, -2, 3]));
        Assert.Equal((1, 1, 22050, 16), (wav.Format, wav.Channels, wav.Rate, wav.Bits));
        Assert.Equal(new short[] { 1, -2, 3 }, wav.Samples);
    }

    static string FindSoundsDir()
    {
        // Climbs from the test output folder until a folder contains the solution file, so the
        // tests do not depend on the working directory or build output depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ragsprint.slnx")))
                return Path.Combine(dir.FullName, "assets", "Sounds");
        throw new DirectoryNotFoundException("repository root (Ragsprint.slnx) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A strict reader for RIFF/WAVE PCM: walks the chunks and checks every size.</summary>
    sealed record WavFile(int Format, int Channels, int Rate, int ByteRate, int BlockAlign, int Bits, short[] Samples)
    {
        public static WavFile Parse(byte[] bytes)
        {
            var b = bytes.AsSpan();
            if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
                throw new InvalidDataException("not a RIFF/WAVE file");
            // The stored size leaves out the four-letter id and the size field itself: a 50-byte
            // file must say 42.
            if (BinaryPrimitives.ReadInt32LittleEndian(b[4..]) != b.Length - 8)
                throw new InvalidDataException("RIFF size does not match the file length");

            WavFile? fmt = null;
            short[]? samples = null;
            // Chunks may come in any order and unknown ones are skipped; if fmt or data repeats,
            // the last one counts. The walk ends when fewer than 8 bytes, too few for a chunk
            // header, remain.
            for (int at = 12; at + 8 <= b.Length;)
            {
                var id = Encoding.ASCII.GetString(b.Slice(at, 4));
                int size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
                if (size < 0 || at + 8 + size > b.Length) throw new InvalidDataException($"chunk '{id}' runs past the end");
                var body = b.Slice(at + 8, size);
                if (id == "fmt ")
                {
                    // The fields read below fill exactly 16 bytes; a longer chunk is accepted and
                    // its extra bytes are ignored.
                    if (size < 16) throw new InvalidDataException("fmt chunk too short");
                    fmt = new WavFile(BinaryPrimitives.ReadInt16LittleEndian(body), BinaryPrimitives.ReadInt16LittleEndian(body[2..]),
                        BinaryPrimitives.ReadInt32LittleEndian(body[4..]), BinaryPrimitives.ReadInt32LittleEndian(body[8..]),
                        BinaryPrimitives.ReadInt16LittleEndian(body[12..]), BinaryPrimitives.ReadInt16LittleEndian(body[14..]), []);
                }
                else if (id == "data")
                {
                    // Data is decoded as 16-bit whatever the fmt chunk states, so a caller that
                    // cares must check Bits, as the clip test does.
                    if (size % 2 != 0) throw new InvalidDataException("odd data size for 16-bit samples");
                    samples = new short[size / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                }
                // RIFF pads odd chunks with one byte that the size does not count: a chunk of size
                // 5 moves the position by 14.
                at += 8 + size + (size & 1);
            }
            if (fmt is null || samples is null) throw new InvalidDataException("fmt or data chunk missing");
            if (samples.Length == 0) throw new InvalidDataException("no samples");
            return fmt with { Samples = samples };
        }

        /// <summary>
        /// Writes a mono 16-bit file. The deltas alter only the stored size fields, never the
        /// length of the array, which is how a file with a false size is made.
        /// </summary>
        public static byte[] Build(int rate, short[] samples, int riffSizeDelta = 0, int dataSizeDelta = 0)
        {
            // The 44 header bytes are 12 for RIFF and WAVE, 24 for the fmt chunk and 8 for the
            // data chunk's id and size.
            var bytes = new byte[44 + 2 * samples.Length];
            var s = bytes.AsSpan();
            "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8 + riffSizeDelta);
            "WAVEfmt "u8.CopyTo(s[8..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
            BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
            "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], 2 * samples.Length + dataSizeDelta);
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
            return bytes;
        }
    }
}
