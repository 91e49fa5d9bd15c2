using System.Runtime.InteropServices;
using Raylib_cs;

namespace GearSort.Desktop.Render;

/// <summary>
/// Antialiasing without a multisampled window: each frame is drawn into a framebuffer of four samples a pixel and
/// resolved into the window's plain one before it is shown. The picture is the one a multisampled window gives,
/// but the window opens as fast as a plain one: asking the system for a multisampled window makes Mesa's software
/// renderer build and fill a second set of buffers and compile a blit before the window's first frame.
/// Needs the renderbuffer calls of the GL library raylib loaded; where they cannot be reached, the window is asked
/// for its samples instead (<see cref="Available"/>).
/// </summary>
public sealed unsafe class MsaaTarget : IDisposable
{
    const int Samples = 4;
    const uint GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6, GlNearest = 0x2600;
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    static IntPtr raylib;

    uint fbo, colour, depth;
    int width, height;

    /// <summary>Whether raylib's GL loader has the calls a multisampled framebuffer needs (known before the window opens).</summary>
    public static bool Available
    {
        get
        {
            foreach (var name in Names) if (Slot(name) == IntPtr.Zero) return false;
            return true;
        }
    }

    static readonly string[] Names = { "glad_glGenRenderbuffers", "glad_glBindRenderbuffer", "glad_glRenderbufferStorageMultisample", "glad_glDeleteRenderbuffers", "glad_glBlitFramebuffer" };

    /// <summary>Where raylib keeps the loaded address of a GL call, or zero.</summary>
    static IntPtr Slot(string name)
    {
        if (raylib == IntPtr.Zero && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out raylib)) return IntPtr.Zero;
        return NativeLibrary.TryGetExport(raylib, name, out var slot) ? slot : IntPtr.Zero;
    }

    static IntPtr Call(string name) => *(IntPtr*)Slot(name);

    /// <summary>Binds the framebuffer for this frame's drawing, made or remade for the window's pixels; false when it cannot be had.</summary>
    public bool Begin(int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            if (!Make(w, h)) { Release(); return false; }
        }
        Rlgl.EnableFramebuffer(fbo);
        return true;
    }

    bool Make(int w, int h)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)Call("glad_glGenRenderbuffers");
        var bind = (delegate* unmanaged<uint, uint, void>)Call("glad_glBindRenderbuffer");
        var storage = (delegate* unmanaged<uint, int, uint, int, int, void>)Call("glad_glRenderbufferStorageMultisample");
        if (gen == null || bind == null || storage == null) return false;
        uint c, d;
        gen(1, &c);
        gen(1, &d);
        (colour, depth) = (c, d);
        bind(GlRenderbuffer, colour);
        storage(GlRenderbuffer, Samples, GlRgba8, w, h);
        bind(GlRenderbuffer, depth);
        storage(GlRenderbuffer, Samples, GlDepth24, w, h);
        bind(GlRenderbuffer, 0);
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(fbo)) return false;
        (width, height) = (w, h);
        return true;
    }

    /// <summary>Makes the framebuffer and resolves it once, cleared, so that the first frame finds both ready.</summary>
    public void Warm(int w, int h)
    {
        if (!Begin(w, h)) return;
        Raylib.ClearBackground(Color.Blank);
        Resolve();
    }

    /// <summary>Resolves what was drawn into the window's framebuffer; call before the frame ends.</summary>
    public void Resolve()
    {
        if (fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        var blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Call("glad_glBlitFramebuffer");
        blit(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        Rlgl.DisableFramebuffer();
    }

    void Release()
    {
        bool attached = fbo != 0;
        if (attached) Rlgl.UnloadFramebuffer(fbo);
        fbo = 0;
        // raylib's unloading deletes the depth buffer it finds attached; the colour buffer is ours to delete.
        var delete = (delegate* unmanaged<int, uint*, void>)Call("glad_glDeleteRenderbuffers");
        if (delete != null)
        {
            uint c = colour, d = depth;
            if (c != 0) delete(1, &c);
            if (d != 0 && !attached) delete(1, &d);
        }
        colour = depth = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
