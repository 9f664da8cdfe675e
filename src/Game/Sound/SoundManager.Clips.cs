/*
 * Loads clips by name, shares each between callers and unloads idle ones. Load returns a Clip at
 * once, while its data may still be on the way; Step, run by ManualUpdate before the channels,
 * turns finished requests into decoded audio or an error, then trims the cache. Channels raise and
 * lower ReferenceCount, and trimming passes over clips that are referenced or loading. The
 * dictionary and the recency list hold the same clips and must change together.
 */
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;

namespace Orvane;

public sealed partial class SoundManager
{
    /// <summary>One named clip: its load, the decoded audio once loaded, or the reason it never will be.</summary>
    public sealed class Clip
    {
        internal Clip(string name, SoundClipRequest request)
        {
            Name = name;
            Request = request;
        }

        public string Name { get; }
        public SoundClipRequest Request { get; }
        public IAudioClipHandle? AudioClip { get; internal set; }
        public string? Exception { get; internal set; }
        public int ReferenceCount { get; internal set; }
        /// <summary>
        /// The clip's own place in the recency list, kept so that moving or removing it needs no
        /// search; null once unloaded.
        /// </summary>
        internal LinkedListNode<Clip>? RecencyNode;

        public bool Loading => AudioClip == null && Exception == null;
        public bool Failed => Exception != null;
        public float LengthSeconds => AudioClip?.LengthSeconds ?? 0f;

        internal void Release()
        {
            AudioClip?.Dispose();
            AudioClip = null;
        }
    }

    /// <summary>Clips by name, most recently requested first; unused ones beyond the cache size are unloaded.</summary>
    public sealed class ClipManager
    {
        readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
        readonly LinkedList<Clip> recency = new();
        readonly Func<string, SoundClipRequest> load;
        readonly IAudioBackend audio;

        internal ClipManager(IAudioBackend audio, Func<string, SoundClipRequest> load, int cacheSize, string assetRootPath)
        {
            this.audio = audio;
            this.load = load;
            CacheSize = cacheSize;
            // A root of "bgm" becomes "bgm/", while an empty one adds no leading slash. Only the
            // load path gets this prefix; the cache key is the bare name.
            RootPath = string.IsNullOrEmpty(assetRootPath) ? "" : assetRootPath + "/";
        }

        public int CacheSize { get; }
        public string RootPath { get; }
        public int Count => clips.Count;

        /// <summary>Names from most to least recently requested.</summary>
        public IEnumerable<string> Names => recency.Select(c => c.Name);

        /// <summary>
        /// Leaves the recency order alone, so asking whether a clip is loading does not keep it
        /// cached.
        /// </summary>
        public Clip? Find(string name) => clips.GetValueOrDefault(name);

        public Clip Load(string name)
        {
            // A failed clip is also returned from here, so its name is not read again until the
            // clip has been unloaded.
            if (clips.TryGetValue(name, out var known))
            {
                recency.Remove(known.RecencyNode!);
                recency.AddFirst(known.RecencyNode!);
                return known;
            }
            SoundClipRequest request;
            try { request = load(RootPath + name); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // A loader that throws is treated as a read without data: the next Step marks the
                // clip as failed.
                request = new SoundClipRequest();
                request.Complete(null);
            }
            var clip = new Clip(name, request);
            clip.RecencyNode = recency.AddFirst(clip);
            clips.Add(name, clip);
            return clip;
        }

        public void Step()
        {
            for (var node = recency.First; node != null; node = node.Next)
            {
                var clip = node.Value;
                if (clip.Loading && clip.Request.IsDone) Finish(clip);
            }
            // Goes from the least recently requested end and stops once the count fits. The size
            // is a soft limit: with 34 clips, a size of 32 and the oldest in use, the next two
            // idle ones go, and if too few are idle the cache stays larger.
            for (var node = recency.Last; node != null && clips.Count > CacheSize;)
            {
                // Read before Unload, because removing a node clears its links.
                var prev = node.Previous;
                if (node.Value is { ReferenceCount: 0, Loading: false } unused) Unload(unused);
                node = prev;
            }
        }

        void Finish(Clip clip)
        {
            var data = clip.Request.Data;
            if (data == null) clip.Exception = "can't load asset name=" + clip.Name;
            else
            {
                IAudioClipHandle? handle = null;
                try { handle = audio.LoadClip(clip.Name, data.Data, data.Extension); }
                catch (Exception ex) { Log.Exception(ex); }
                if (handle == null) clip.Exception = "the asset is not AudioClip type=" + data.Extension;
                else clip.AudioClip = handle;
            }
            // The file bytes are dropped on success and failure alike, as the clip is not decoded
            // a second time.
            clip.Request.ReleaseData();
            if (clip.Exception != null) Log.Exception(clip.Exception);
        }

        public void Unload(Clip clip)
        {
            // A second call for the same clip ends here, before the null node is used.
            if (!clips.Remove(clip.Name)) return;
            recency.Remove(clip.RecencyNode!);
            clip.RecencyNode = null;
            clip.Release();
        }

        public void UnloadUnused()
        {
            // Walks a copy, since Unload removes entries from the dictionary.
            foreach (var clip in clips.Values.ToArray())
                if (clip is { ReferenceCount: 0, Loading: false }) Unload(clip);
        }

        internal void DisposeAll()
        {
            // Ignores reference counts, so the channels must be stopped first, as
            // SoundManager.Dispose does.
            foreach (var clip in clips.Values) clip.Release();
            clips.Clear();
            recency.Clear();
        }
    }
}
