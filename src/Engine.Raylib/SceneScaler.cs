using System.Numerics;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// The internal target of a render scale below 1: the window's 3D cameras draw into it at the smaller size and it is
/// stretched over the window (bilinear) before the UI is drawn at full resolution.
/// </summary>
sealed class SceneScaler : IDisposable
{
    RenderTexture2D target;

    /// <summary>True between a <see cref="Begin"/> that chose the internal target and the frame's end.</summary>
    public bool Active { get; private set; }

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>Size of the scene at <paramref name="scale"/> of the window; the full window (no target) at scale 1.</summary>
    public static (int Width, int Height) ScaledSize(int windowWidth, int windowHeight, float scale)
    {
        if (!(scale < 0.999f)) return (windowWidth, windowHeight);
        return (Math.Max(1, (int)MathF.Ceiling(windowWidth * scale)), Math.Max(1, (int)MathF.Ceiling(windowHeight * scale)));
    }

    /// <summary>Starts drawing the scene into the internal target when the scale asks for one; false draws to the window.</summary>
    public bool Begin(int windowWidth, int windowHeight, float scale)
    {
        var (w, h) = ScaledSize(windowWidth, windowHeight, scale);
        Active = w < windowWidth || h < windowHeight;
        if (!Active) return false;
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>Draws the scene over the whole window (render textures are stored bottom-up, hence the negative height).</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        if (!Active) return;
        var t = target.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
