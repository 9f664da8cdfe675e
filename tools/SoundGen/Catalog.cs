using Ragsprint.Tools.SoundGen.Clips;
using Ragsprint.Tools.SoundGen.Dsp;

namespace Ragsprint.Tools.SoundGen;

/// <summary>One clip: its asset name (the file is Name + ".wav"), a fixed seed and how to build it.</summary>
internal sealed record ClipSpec(string Name, ulong Seed, int Rate, Func<Rng, int, Track> Build, double FadeOut = 0.012)
{
    public string FileName => Name + ".wav";

    public byte[] Render()
    {
        var track = Build(new Rng(Seed), Rate);
        return Wav.Encode(Master.Finish(track, fadeOut: FadeOut), Rate);
    }
}

internal static class Catalog
{
    const int Hi = 44100;
    const int Lo = 22050;

    // The names are the game's asset names and must stay byte-for-byte as written.
    public static readonly IReadOnlyList<ClipSpec> All =
    [
        new("ガラスが割れる3", 0x61A55301, Hi, (r, hz) => Glass.Break(r, hz, Glass.Sharp), 0.05),
        new("ガラスが割れる2", 0x61A55302, Hi, (r, hz) => Glass.Break(r, hz, Glass.Heavy), 0.05),
        new("男性の悲鳴フェードアウト", 0x5C4EA301, Hi, Scream.Build, 0.08),
        .. Variants("革靴で歩く_", 0x57E9A100, Steps.Leather),
        .. Variants("ハイヒールで歩く_", 0x57E9B200, Steps.HighHeel),
        .. Variants("砂の上を歩く_", 0x57E9C300, Steps.Sand),
        new("決定ボタンを押す7", 0xB7700007, Hi, Interface.Pop),
        new("決定ボタンを押す10", 0xB7700010, Hi, Interface.Purchase, 0.03),
        new("決定ボタンを押す19", 0xB7700019, Hi, Interface.Select, 0.03),
        new("ビープ音2", 0xBEE90002, Hi, Interface.Beep),
        new("シーン切り替え2", 0x5CE7E002, Hi, Interface.SceneChange, 0.15),
        new("鉄の扉を開ける", 0xD0012001, Hi, Doors.IronDoor, 0.08),
        new("ドアを蹴破る", 0xD0012002, Hi, Doors.KickIn, 0.08),
        new("打撃2", 0xB1070002, Lo, Hit.Build, 0.03),
    ];

    static IEnumerable<ClipSpec> Variants(string prefix, ulong seed, Func<Rng, int, int, Track> build) =>
        Enumerable.Range(0, 4).Select(i =>
            new ClipSpec(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                seed + (ulong)i, Hi, (r, hz) => build(r, hz, i), 0.02));

    public static ClipSpec? Find(string name) =>
        All.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal))
        // Accept a name typed in another Unicode normal form (some shells decompose kana).
        ?? All.FirstOrDefault(c => string.Equals(c.Name.Normalize(), name.Normalize(), StringComparison.Ordinal));
}
