using System.Runtime.InteropServices;
using Raylib_cs;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// A multisampled colour and depth target for the 3D picture, resolved into the framebuffer it
/// was drawn for (the window, the scaled target or the effects' target) when it ends. The window
/// itself then needs no multisampling: on a software renderer a multisampled window clears,
/// blends the interface and resolves four samples of every window pixel each frame, though only
/// the 3D picture has edges to smooth.
/// Raylib has no call for multisampled renderbuffers; the GL entry points come from the loader
/// table its library exports (on Linux). Where that table is not exported, <see cref="Available"/>
/// is false and the window is multisampled instead.
/// </summary>
public sealed unsafe class MultisampleTarget : IDisposable
{
    private const int Renderbuffer = 0x8D41, Framebuffer = 0x8D40;
    private const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    private const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private static readonly nint _genSlot, _bindSlot, _storageSlot, _attachSlot, _deleteSlot;

    static MultisampleTarget()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        NativeLibrary.TryGetExport(lib, "glad_glGenRenderbuffers", out _genSlot);
        NativeLibrary.TryGetExport(lib, "glad_glBindRenderbuffer", out _bindSlot);
        NativeLibrary.TryGetExport(lib, "glad_glRenderbufferStorageMultisample", out _storageSlot);
        NativeLibrary.TryGetExport(lib, "glad_glFramebufferRenderbuffer", out _attachSlot);
        NativeLibrary.TryGetExport(lib, "glad_glDeleteRenderbuffers", out _deleteSlot);
    }

    /// <summary>True when the GL entry points can be found (known before the window opens; filled once it has).</summary>
    public static bool Available => _genSlot != 0 && _bindSlot != 0 && _storageSlot != 0 && _attachSlot != 0 && _deleteSlot != 0;

    private static nint Fn(nint slot) => slot == 0 ? 0 : *(nint*)slot;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private uint _fbo, _colour, _depth;
    private int _width, _height, _samples;
    private bool _failed;
    private uint _resolveTo;

    /// <summary>Samples per pixel of the target made last (0 before any, or when the driver refused).</summary>
    public int Samples => _fbo != 0 ? _samples : 0;

    /// <summary>
    /// Starts drawing into a <paramref name="width"/> × <paramref name="height"/> target of
    /// <paramref name="samples"/> samples, to be resolved into framebuffer <paramref name="resolveTo"/>
    /// (0: the window) of the same size. False when no such target can be made; nothing is bound then.
    /// </summary>
    public bool Begin(int width, int height, int samples, uint resolveTo)
    {
        if (_failed || !Available || samples < 2) return false;
        if (width != _width || height != _height || samples != _samples || _fbo == 0)
        {
            Release();
            if (!Make(width, height, samples))
            {
                Release();
                // The driver said no once; it will again.
                _failed = true;
                Log.Warning($"No {samples}x multisampled target for the 3D picture; drawn without anti-aliasing");
                return false;
            }
        }
        _resolveTo = resolveTo;
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Texture2D { Id = 0, Width = width, Height = height, Mipmaps = 1 },
        });
        return true;
    }

    /// <summary>Ends the picture and resolves it into the framebuffer named at <see cref="Begin"/>, which is bound again.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _resolveTo);
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
        if (_resolveTo != 0) Rlgl.EnableFramebuffer(_resolveTo);
    }

    private bool Make(int width, int height, int samples)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)Fn(_genSlot);
        var bind = (delegate* unmanaged<int, uint, void>)Fn(_bindSlot);
        var storage = (delegate* unmanaged<int, int, int, int, int, void>)Fn(_storageSlot);
        var attach = (delegate* unmanaged<int, int, int, uint, void>)Fn(_attachSlot);
        if (gen == null || bind == null || storage == null || attach == null) return false;
        _width = width;
        _height = height;
        _samples = samples;
        uint colour, depth;
        gen(1, &colour);
        gen(1, &depth);
        _colour = colour;
        _depth = depth;
        bind(Renderbuffer, colour);
        storage(Renderbuffer, samples, Rgba8, width, height);
        bind(Renderbuffer, depth);
        storage(Renderbuffer, samples, DepthComponent24, width, height);
        bind(Renderbuffer, 0);
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        Rlgl.EnableFramebuffer(_fbo);
        attach(Framebuffer, ColorAttachment0, Renderbuffer, colour);
        attach(Framebuffer, DepthAttachment, Renderbuffer, depth);
        var ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        return ok;
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its depth renderbuffer, not the colour one.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        var delete = (delegate* unmanaged<int, uint*, void>)Fn(_deleteSlot);
        if (delete != null)
        {
            var ids = stackalloc uint[2] { _colour, _fbo == 0 ? _depth : 0 };
            if (ids[0] != 0 || ids[1] != 0) delete(2, ids);
        }
        _fbo = 0;
        _colour = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
