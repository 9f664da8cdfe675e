using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Orvane;

namespace Ragsprint.Replays;

/// <summary>The tags of the event stream: a fixed step (its finger as before, or a new one), a frame pass, a change of man.</summary>
public enum ReplayEventKind : byte
{
    SameFinger = 0,
    NewFinger = 1,
    Frame = 2,
    ChangeMan = 3,
}

/// <summary>
/// Appends events to a growing buffer. Kept small: a step whose finger did not change is one byte, and the stream
/// is compressed when written. Sized up front so a run of several minutes never grows it.
/// </summary>
public sealed class ReplayEventWriter(int capacity = 1 << 18)
{
    byte[] buffer = new byte[capacity];
    int length;
    FingerInput last;
    bool any;

    public int Length => length;
    public int Steps { get; private set; }
    public int Frames { get; private set; }

    public void Clear()
    {
        length = 0;
        Steps = Frames = 0;
        any = false;
        last = default;
    }

    public void Step(FingerInput finger)
    {
        Steps++;
        if (any && finger == last)
        {
            Ensure(1);
            buffer[length++] = (byte)ReplayEventKind.SameFinger;
            return;
        }
        any = true;
        last = finger;
        Ensure(10);
        buffer[length++] = (byte)ReplayEventKind.NewFinger;
        buffer[length++] = finger.Down ? (byte)1 : (byte)0;
        WriteFloat(finger.Drag.X);
        WriteFloat(finger.Drag.Y);
    }

    public void Frame(float deltaTime)
    {
        Frames++;
        Ensure(5);
        buffer[length++] = (byte)ReplayEventKind.Frame;
        WriteFloat(deltaTime);
    }

    public void ChangeMan(string manPath, Vector3? color)
    {
        var name = Encoding.UTF8.GetBytes(manPath);
        Ensure(1 + 2 + name.Length + 13);
        buffer[length++] = (byte)ReplayEventKind.ChangeMan;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), (ushort)name.Length);
        length += 2;
        name.CopyTo(buffer, length);
        length += name.Length;
        buffer[length++] = color.HasValue ? (byte)1 : (byte)0;
        var c = color ?? Vector3.Zero;
        WriteFloat(c.X);
        WriteFloat(c.Y);
        WriteFloat(c.Z);
    }

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    void WriteFloat(float f)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), f);
        length += 4;
    }

    void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}

/// <summary>Reads the event stream back; a stream that ends inside an event or holds an unknown tag reads as damaged.</summary>
public sealed class ReplayEventReader(byte[] events)
{
    int at;

    public FingerInput Finger { get; private set; }
    public float FrameDeltaTime { get; private set; }
    public string ManPath { get; private set; } = "";
    public Vector3? ManColor { get; private set; }

    /// <summary>Why the stream could not be read on; null while it reads well.</summary>
    public string? Error { get; private set; }

    public bool AtEnd => at >= events.Length;

    /// <summary>The next event, or null at the end or on a damaged stream.</summary>
    public ReplayEventKind? Next()
    {
        if (AtEnd || Error != null) return null;
        var kind = (ReplayEventKind)events[at++];
        switch (kind)
        {
            case ReplayEventKind.SameFinger:
                return kind;
            case ReplayEventKind.NewFinger:
                if (!Need(9)) return null;
                Finger = new FingerInput(events[at] != 0, new Vector2(ReadFloat(at + 1), ReadFloat(at + 5)));
                at += 9;
                return kind;
            case ReplayEventKind.Frame:
                if (!Need(4)) return null;
                FrameDeltaTime = ReadFloat(at);
                at += 4;
                return kind;
            case ReplayEventKind.ChangeMan:
                if (!Need(2)) return null;
                int n = BinaryPrimitives.ReadUInt16LittleEndian(events.AsSpan(at));
                at += 2;
                if (!Need(n + 13)) return null;
                ManPath = Encoding.UTF8.GetString(events, at, n);
                at += n;
                bool hasColor = events[at++] != 0;
                var c = new Vector3(ReadFloat(at), ReadFloat(at + 4), ReadFloat(at + 8));
                at += 12;
                ManColor = hasColor ? c : null;
                return kind;
            default:
                Error = $"unknown event {(byte)kind} at byte {at - 1}";
                return null;
        }
    }

    bool Need(int n)
    {
        if (at + n <= events.Length) return true;
        Error = $"the events end inside an event at byte {at}";
        return false;
    }

    float ReadFloat(int offset) => BinaryPrimitives.ReadSingleLittleEndian(events.AsSpan(offset));
}
