/*
 * Maps engine textures and picture files to raylib textures. Get and Target both go through
 * Ensure, which compares the stored version with the texture's and only then creates, updates or
 * replaces the GPU copy. Files are a separate cache, keyed by the relative path as given and not
 * reloaded once looked up. Entries stay until Dispose, which unloads both caches.
 */
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>GPU copies of engine textures and render targets, keyed by object and re-made when their version changes.</summary>
sealed class GpuTextureCache : IDisposable
{
    /// <summary>
    /// Holds either a plain texture or a render target, with IsTarget telling which of the two
    /// fields is in use.
    /// </summary>
    sealed class Entry
    {
        public int Version = -1;
        public RlTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
    }

    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a failed load, which is different from a path not yet asked for.
    /// </summary>
    readonly Dictionary<string, RlTexture?> files = new(StringComparer.Ordinal);
    readonly string? assetRoot;

    public GpuTextureCache(string? assetRoot) => this.assetRoot = assetRoot;

    /// <summary>The sampled texture, or raylib's 1×1 white texture id 0 when there is nothing to sample.</summary>
    public RlTexture? Get(Texture? texture)
    {
        if (texture == null) return null;
        var e = Ensure(texture);
        // A render target is sampled through its colour texture.
        return e.IsTarget ? e.Target.Texture : e.Texture;
    }

    public RenderTexture2D Target(RenderTexture rt) => Ensure(rt).Target;

    Entry Ensure(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e)) entries[texture] = e = new Entry();
        if (e.Version == texture.Version) return e;
        switch (texture)
        {
            case RenderTexture rt:
                // A version change without a size change keeps the existing target and what has
                // been drawn in it.
                if (e.IsTarget && e.Target.Texture.Width == rt.Width && e.Target.Texture.Height == rt.Height)
                    break;
                // Frees whatever the entry held, since a resized target needs new storage.
                FreeEntry(e);
                e.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                e.IsTarget = true;
                Raylib.SetTextureFilter(e.Target.Texture, rt.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                break;
            case Rendering.Texture2D t2:
                UploadPixels(t2, e);
                break;
        }
        // Stamped after the work, so the next call with the same version returns at once.
        e.Version = texture.Version;
        return e;
    }

    static unsafe void UploadPixels(Rendering.Texture2D t, Entry e)
    {
        fixed (Color32* p = t.Pixels)
        {
            // Same size: the pixels are overwritten in place and the texture id stays the same. A
            // 64×64 texture that becomes 128×64 takes the path below instead.
            if (!e.IsTarget && e.Texture.Id != 0 && e.Texture.Width == t.Width && e.Texture.Height == t.Height)
            {
                Raylib.UpdateTexture(e.Texture, p);
                return;
            }
            FreeEntry(e);
            // The image only borrows the pinned managed pixels, so it must not be passed to
            // raylib's UnloadImage. Loading copies them to the GPU before the pin ends.
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = Raylib.LoadTextureFromImage(image);
            e.IsTarget = false;
        }
        Raylib.SetTextureFilter(e.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    /// <summary>A picture file under the asset root (sprites); null, logged once, when it cannot be loaded.</summary>
    public RlTexture? File(string relativePath)
    {
        if (files.TryGetValue(relativePath, out var cached)) return cached;
        RlTexture? result = null;
        var path = assetRoot == null ? null : Path.Combine(assetRoot, relativePath);
        // The extension may be left out: "ui/star" finds "ui/star.png", but a file with the exact
        // name wins.
        if (path != null && !System.IO.File.Exists(path) && System.IO.File.Exists(path + ".png")) path += ".png";
        if (path == null || !System.IO.File.Exists(path))
            Log.Error($"Texture not found: {relativePath}");
        else
        {
            var tex = Raylib.LoadTexture(path);
            if (tex.Id == 0) Log.Error($"Texture could not be loaded: {relativePath}");
            else
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
            }
        }
        // Failures are stored too, which is what keeps the error to one log line and avoids
        // further disk checks.
        files[relativePath] = result;
        return result;
    }

    static void FreeEntry(Entry e)
    {
        // Unloading a render target also frees its colour texture, so that one is not unloaded
        // separately.
        if (e.IsTarget && e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        else if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        e.Target = default;
        e.Texture = default;
        e.IsTarget = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) FreeEntry(e);
        entries.Clear();
        // Failed lookups are null and have nothing to unload.
        foreach (var t in files.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        files.Clear();
    }
}
