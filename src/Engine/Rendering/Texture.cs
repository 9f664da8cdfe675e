namespace Ragsprint.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>Anything a material or image can sample. The back end keys its GPU copy on <see cref="Version"/>.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public int Version { get; protected set; }
}

/// <summary>CPU pixels, row 0 at the bottom. Call <see cref="Apply"/> after editing <see cref="Pixels"/> in place.</summary>
public sealed class Texture2D : Texture
{
    public Color32[] Pixels { get; private set; }

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
        Array.Fill(Pixels, Color32.White);
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        Pixels = pixels;
        Apply();
    }

    public void Apply() => Version++;
}

/// <summary>An off-screen colour (and optional depth) target that cameras draw into and materials sample.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Depth buffer bits: 0 for none, else 16 or 24.</summary>
    public int DepthBits { get; }
    public bool Hdr { get; }
    public bool UseMipMaps { get; set; }

    /// <summary>Bumped each time a camera finishes drawing into it.</summary>
    public int ContentVersion { get; private set; }

    public RenderTexture(int width, int height, int depthBits = 24, bool hdr = false, string name = "")
    {
        Resize(width, height);
        DepthBits = depthBits;
        Hdr = hdr;
        Name = name;
    }

    /// <summary>Sizes below one pixel are raised to one: a zero-sized target cannot be drawn into.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height && Version > 0) return;
        Width = width;
        Height = height;
        Version++;
    }

    public void MarkRendered() => ContentVersion++;

    /// <summary>Drops the GPU copy's contents; the next draw into it starts from a fresh target.</summary>
    public void Release() => Version++;
}
