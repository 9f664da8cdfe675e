using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane;

namespace Ragsprint.Bench.Replays;

/// <summary>
/// Recording one minute of a run at 240 Hz (four steps a frame, the finger moving every frame as a weaving hand
/// does), and writing it as a file. Recording should allocate nothing once its buffer exists; the file should stay far
/// under 64 KB.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecordingBenchmarks
{
    const int Steps = 240 * 60;
    readonly ReplayEventWriter writer = new();
    readonly FingerInput[] fingers = new FingerInput[Steps];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Steps; i++)
        {
            // The pointer only moves between frames, so a frame's later steps repeat its first.
            int frame = i / 4;
            float t = frame / 60f;
            fingers[i] = new FingerInput(t % 20f < 18f, new Vector2(MathF.Round(MathF.Sin(t * 1.7f) * 120f) / 540f, MathF.Round(MathF.Cos(t * 0.9f) * 40f) / 540f));
        }
    }

    [Benchmark]
    public int RecordOneMinute()
    {
        writer.Clear();
        for (int i = 0; i < Steps; i++)
        {
            writer.Step(fingers[i]);
            if ((i & 3) == 3) writer.Frame(1f / 60f + (i % 7) * 1e-5f);
        }
        return writer.Length;
    }

    [Benchmark]
    public int FileOfOneMinute()
    {
        RecordOneMinute();
        return ReplayFile.Encode(new Replay { Events = writer.ToArray(), Steps = writer.Steps, Frames = writer.Frames }).Length;
    }
}
