using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvane;

/// <summary>Growable array of structs addressed by index; clearing keeps the capacity.</summary>
internal sealed class Store<T> where T : struct
{
    public T[] Items;
    public int Count;

    public Store(int capacity = 16) => Items = new T[Math.Max(capacity, 4)];

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref Items[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(in T item)
    {
        if (Count == Items.Length) Grow(Count + 1);
        Items[Count] = item;
        return Count++;
    }

    public void EnsureCapacity(int capacity)
    {
        if (capacity > Items.Length) Grow(capacity);
    }

    void Grow(int min) => Array.Resize(ref Items, Math.Max(min, Items.Length * 2));

    public void Clear() => Count = 0;
}

/// <summary>
/// Open-addressing map from a 64-bit key to an int, without removal. Clearing bumps a stamp
/// instead of wiping, so a table reused for every cut costs nothing to reset.
/// </summary>
internal sealed class LongMap
{
    struct Slot { public long Key; public int Value; public int Stamp; }

    Slot[] slots = new Slot[16];
    int mask = 15;
    int stamp = 1;
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(slots);
            stamp = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(long key) => Mix((ulong)key);

    /// <summary>A full 64-bit finaliser: keys built from small index pairs cluster badly under a plain multiply.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Mix(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return (int)h;
    }

    public bool TryGetValue(long key, out int value)
    {
        int i = Hash(key) & mask;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp) { value = 0; return false; }
            if (s.Key == key) { value = s.Value; return true; }
            i = (i + 1) & mask;
        }
    }

    /// <summary>Adds or overwrites.</summary>
    public void Set(long key, int value) => GetOrAdd(key, out _) = value;

    /// <summary>
    /// The value slot for <paramref name="key"/>, added (value 0) when absent: one probe for a
    /// look-up followed by an insert. The reference is valid until the next change of the map.
    /// </summary>
    public ref int GetOrAdd(long key, out bool existed)
    {
        if ((Count + 1) * 2 > slots.Length) Grow();
        int i = Hash(key) & mask;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp)
            {
                existed = false;
                Count++;
                s.Key = key;
                s.Value = 0;
                s.Stamp = stamp;
                return ref s.Value;
            }
            if (s.Key == key) { existed = true; return ref s.Value; }
            i = (i + 1) & mask;
        }
    }

    void Grow()
    {
        var old = slots;
        int oldStamp = stamp;
        slots = new Slot[old.Length * 2];
        mask = slots.Length - 1;
        stamp = 1;
        Count = 0;
        foreach (ref readonly Slot s in old.AsSpan())
        {
            if (s.Stamp == oldStamp) GetOrAdd(s.Key, out _) = s.Value;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long PairKey(int a, int b) => a <= b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long OrderedKey(int a, int b) => ((long)a << 32) | (uint)b;
}

/// <summary>
/// Welds points by exact coordinates (+0 and −0 are the same point, NaN never matches).
/// Keys live in the caller's array; the table stores their indices.
/// </summary>
internal sealed class PointIndex
{
    struct Slot { public int Index; public int Stamp; }

    Slot[] slots = new Slot[16];
    int mask = 15;
    int stamp = 1;
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(slots);
            stamp = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Bits(float f) => f == 0f ? 0 : BitConverter.SingleToInt32Bits(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(Vector3 v) =>
        LongMap.Mix(((ulong)(uint)Bits(v.X) << 32 | (uint)Bits(v.Y)) ^ ((ulong)(uint)Bits(v.Z) * 0x9E3779B97F4A7C15UL));

    /// <summary>Index of the point equal to <paramref name="v"/>, or −1.</summary>
    public int Find(Vector3 v, ReadOnlySpan<Vector3> keys)
    {
        int i = Hash(v) & mask;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp) return -1;
            if (keys[s.Index] == v) return s.Index;
            i = (i + 1) & mask;
        }
    }

    /// <summary>
    /// Index of the point equal to <paramref name="v"/>; when absent, registers
    /// <paramref name="newIndex"/> for it (the caller then appends the key at that index).
    /// </summary>
    public int FindOrAdd(Vector3 v, int newIndex, ReadOnlySpan<Vector3> keys)
    {
        if ((Count + 1) * 2 > slots.Length) Rehash(keys);
        int i = Hash(v) & mask;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp)
            {
                s.Index = newIndex;
                s.Stamp = stamp;
                Count++;
                return newIndex;
            }
            if (keys[s.Index] == v) return s.Index;
            i = (i + 1) & mask;
        }
    }

    /// <summary>Registers index <paramref name="index"/> (whose key must not be present yet).</summary>
    public void Add(Vector3 v, int index, ReadOnlySpan<Vector3> keys)
    {
        if ((Count + 1) * 2 > slots.Length) Rehash(keys);
        int i = Hash(v) & mask;
        while (slots[i].Stamp == stamp) i = (i + 1) & mask;
        slots[i].Index = index;
        slots[i].Stamp = stamp;
        Count++;
    }

    void Rehash(ReadOnlySpan<Vector3> keys)
    {
        var old = slots;
        int oldStamp = stamp;
        slots = new Slot[old.Length * 2];
        mask = slots.Length - 1;
        stamp = 1;
        Count = 0;
        foreach (ref readonly Slot s in old.AsSpan())
        {
            if (s.Stamp == oldStamp) Add(keys[s.Index], s.Index, keys);
        }
    }
}
