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
/// Open-addressing map from a 64-bit key to an int. Clearing bumps a stamp instead of wiping,
/// so a table reused for every cut costs nothing to reset. Removal leaves tombstones.
/// </summary>
internal sealed class LongMap
{
    struct Slot { public long Key; public int Value; public int Stamp; }

    const int Tombstone = int.MinValue;

    Slot[] slots = new Slot[16];
    int mask = 15;
    int stamp = 1;
    int used; // live entries plus tombstones
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        used = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(slots);
            stamp = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) ^ (int)h;
    }

    public bool TryGetValue(long key, out int value)
    {
        int i = Hash(key) & mask;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp) { value = 0; return false; }
            if (s.Key == key && s.Value != Tombstone) { value = s.Value; return true; }
            i = (i + 1) & mask;
        }
    }

    /// <summary>Adds or overwrites.</summary>
    public void Set(long key, int value)
    {
        if ((used + 1) * 2 > slots.Length) Rehash();
        int i = Hash(key) & mask;
        int firstTomb = -1;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp)
            {
                if (firstTomb >= 0) { slots[firstTomb].Key = key; slots[firstTomb].Value = value; Count++; return; }
                s.Key = key; s.Value = value; s.Stamp = stamp;
                used++; Count++;
                return;
            }
            if (s.Value == Tombstone) { if (firstTomb < 0) firstTomb = i; }
            else if (s.Key == key) { s.Value = value; return; }
            i = (i + 1) & mask;
        }
    }

    public bool Remove(long key)
    {
        int i = Hash(key) & mask;
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp) return false;
            if (s.Key == key && s.Value != Tombstone) { s.Value = Tombstone; Count--; return true; }
            i = (i + 1) & mask;
        }
    }

    void Rehash()
    {
        var old = slots;
        int oldStamp = stamp;
        int size = slots.Length;
        while (Count * 4 >= size) size *= 2;
        if (size == slots.Length && used == Count) size *= 2;
        slots = new Slot[size];
        mask = size - 1;
        stamp = 1;
        used = 0;
        Count = 0;
        foreach (ref readonly Slot s in old.AsSpan())
        {
            if (s.Stamp == oldStamp && s.Value != Tombstone) Set(s.Key, s.Value);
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
    static int Hash(Vector3 v)
    {
        uint h = (uint)Bits(v.X) * 0x9E3779B1u;
        h = (h ^ (h >> 15) ^ (uint)Bits(v.Y)) * 0x85EBCA77u;
        h = (h ^ (h >> 13) ^ (uint)Bits(v.Z)) * 0xC2B2AE3Du;
        return (int)(h ^ (h >> 16));
    }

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
