namespace Ragsprint.Engine.Assets;

public sealed partial class AssetStore
{
    /// <summary>
    /// A cached asset. The cache holds it strongly until an unload pass; during the pass it holds it only weakly,
    /// so whatever nobody else references is collected and released. An old one the pass could not judge stays weak.
    /// </summary>
    sealed class CacheEntry(object value, Action? release)
    {
        public object? Strong = value;
        public readonly WeakReference Weak = new(value);
        public readonly Action? Release = release;
    }

    readonly Dictionary<string, CacheEntry> cache = new(StringComparer.Ordinal);

    public int CachedCount => cache.Count;

    bool TryCached<T>(string key, out T value) where T : class
    {
        if (cache.TryGetValue(key, out var e) && (e.Strong ?? e.Weak.Target) is T t)
        {
            e.Strong = t;
            value = t;
            return true;
        }
        value = null!;
        return false;
    }

    void AddCached(string key, object value, Action? release) => cache[key] = new CacheEntry(value, release);

    /// <summary>
    /// Drops every cached asset that nothing outside the cache references. Returns how many went. Only the young
    /// generations are collected on the spot, so the pass never stops the frame for a full collection: assets that
    /// are older stay cached weakly, a background full collection is asked for, and whatever it frees is released by
    /// a later pass (or loaded afresh when asked for meanwhile).
    /// </summary>
    public int UnloadUnused()
    {
        foreach (var e in cache.Values) e.Strong = null;
        CollectYoungGarbage();
        var gone = new List<string>();
        foreach (var (key, e) in cache)
        {
            var target = e.Weak.Target;
            if (target == null) gone.Add(key);
            else if (GC.GetGeneration(target) < GC.MaxGeneration) e.Strong = target;
        }
        foreach (var key in gone)
        {
            var e = cache[key];
            cache.Remove(key);
            try { e.Release?.Invoke(); }
            catch (Exception ex) { Core.Log.Exception(ex); }
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        return gone.Count;
    }

    // Kept out of line so no local of the caller keeps a cached object alive across the collection.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void CollectYoungGarbage()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
}
