using Ragsprint.Engine.Core;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>A square depth-only framebuffer whose depth texture the surface shader samples with comparison; remade when its size changes.</summary>
sealed class ShadowMapTarget : IDisposable
{
    RenderTexture2D target;
    bool failed;

    public int Size { get; private set; }
    public uint DepthTexture => target.Depth.Id;
    public bool Ready => target.Id != 0 && !failed;

    /// <summary>Makes sure a map of <paramref name="size"/> exists; false when this GL cannot make one (shadows then stay off).</summary>
    public bool Ensure(int size)
    {
        if (failed) return false;
        if (target.Id != 0 && Size == size) return true;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Fail("no framebuffer");
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        Size = size;
        if (!complete || depth == 0)
        {
            Release();
            return Fail("the depth framebuffer is incomplete");
        }
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        // Compared and filtered by the sampler: one lookup blends four depth tests.
        if (!GlDepthCompare.Apply(depth))
        {
            Release();
            return Fail("depth comparison cannot be set on this platform");
        }
        Log.Info($"Shadow map {size}x{size}");
        return true;
    }

    bool Fail(string why)
    {
        failed = true;
        Log.Warning($"Shadows are off: {why}");
        return false;
    }

    public void Begin() => Raylib.BeginTextureMode(target);

    public void End() => Raylib.EndTextureMode();

    void Release()
    {
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        target = default;
        Size = 0;
    }

    public void Dispose() => Release();
}
