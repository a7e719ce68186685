using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// A multisampled colour and depth target the 3D view is drawn into, resolved into the view's plain
/// render texture before that is scaled to the window: smooth edges at the same render scale. rlgl has no
/// multisampled framebuffers, so this speaks OpenGL 3.3 directly. Where the driver offers no multisampling
/// (or the target cannot be made) it stays off and the view is drawn as before.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GlFramebuffer = 0x8D40;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlRenderbuffer = 0x8D41;
    private const int GlRgba8 = 0x8058;
    private const int GlDepthComponent24 = 0x81A6;
    private const int GlColorAttachment0 = 0x8CE0;
    private const int GlDepthAttachment = 0x8D00;
    private const int GlFramebufferComplete = 0x8CD5;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;
    private const int GlMaxSamples = 0x8D57;
    private const int GlRenderer = 0x1F01;

    private static Gl? s_gl;
    private static bool s_looked;
    private static bool? s_software;
    private static int? s_maxSamples;

    private uint _fbo, _color, _depth;
    private int _width, _height, _samples;

    /// <summary>The most samples the driver offers (0 when it offers none or cannot be asked).</summary>
    public static int MaxSamples
    {
        get
        {
            // A limit of the context: asked once, not in every frame's Ensure.
            if (s_maxSamples is { } known)
            {
                return known;
            }

            if (Functions() is not { } gl)
            {
                return 0;
            }

            int max = 0;
            gl.GetIntegerv(GlMaxSamples, &max);
            if (max > 0)
            {
                s_maxSamples = max;
            }

            return max;
        }
    }

    /// <summary>
    /// True when OpenGL runs on the CPU (Mesa's llvmpipe or softpipe, SwiftShader): there every sample is
    /// shaded work on the processor, and 4x costs about half the frame.
    /// </summary>
    public static bool SoftwareRenderer
    {
        get
        {
            if (s_software is { } known)
            {
                return known;
            }

            string renderer = Functions() is { } gl && gl.GetString(GlRenderer) is var p && p != null
                ? Marshal.PtrToStringAnsi((IntPtr)p) ?? string.Empty
                : string.Empty;
            bool software = IsSoftware(renderer);
            if (renderer.Length > 0)
            {
                s_software = software;
            }

            return software;
        }
    }

    /// <summary>Whether a GL_RENDERER string names a rasterizer that runs on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>Samples per pixel of the target now made, 0 while off.</summary>
    public int Samples => _fbo != 0 ? _samples : 0;

    /// <summary>
    /// Makes (or keeps) a target of the size with <paramref name="samples"/> per pixel, capped at what the
    /// driver offers; false, with the target off, when that is fewer than 2.
    /// </summary>
    public bool Ensure(int width, int height, int samples)
    {
        samples = Math.Min(samples, MaxSamples);
        if (samples < 2)
        {
            Release();
            return false;
        }

        if (_fbo != 0 && width == _width && height == _height && samples == _samples)
        {
            return true;
        }

        Release();
        Gl gl = Functions()!;
        uint fbo, color, depth;
        gl.GenFramebuffers(1, &fbo);
        gl.GenRenderbuffers(1, &color);
        gl.GenRenderbuffers(1, &depth);
        gl.BindRenderbuffer(GlRenderbuffer, color);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
        gl.BindRenderbuffer(GlRenderbuffer, depth);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepthComponent24, width, height);
        gl.BindRenderbuffer(GlRenderbuffer, 0);
        gl.BindFramebuffer(GlFramebuffer, fbo);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, color);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, depth);
        bool complete = gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        gl.BindFramebuffer(GlFramebuffer, 0);
        (_fbo, _color, _depth, _width, _height, _samples) = (fbo, color, depth, width, height, samples);
        if (!complete)
        {
            Release();
        }

        return complete;
    }

    /// <summary>The target in the shape rlgl's texture mode takes (its framebuffer and size).</summary>
    public RenderTexture2D AsRenderTarget() => new() { Id = _fbo, Texture = new Texture2D { Width = _width, Height = _height } };

    /// <summary>Averages the samples into <paramref name="into"/>, a plain render texture of the same size.</summary>
    public void ResolveInto(RenderTexture2D into)
    {
        Gl gl = Functions()!;
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(GlReadFramebuffer, _fbo);
        gl.BindFramebuffer(GlDrawFramebuffer, into.Id);
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        gl.BindFramebuffer(GlFramebuffer, 0);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_fbo == 0 || Functions() is not { } gl)
        {
            return;
        }

        uint fbo = _fbo, color = _color, depth = _depth;
        gl.DeleteFramebuffers(1, &fbo);
        gl.DeleteRenderbuffers(1, &color);
        gl.DeleteRenderbuffers(1, &depth);
        _fbo = _color = _depth = 0;
    }

    private static Gl? Functions()
    {
        if (!s_looked)
        {
            s_looked = true;
            s_gl = Gl.Load();
        }

        return s_gl;
    }

    /// <summary>The OpenGL 3 entry points, asked of GLX (the context raylib made is current on this thread).</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<int, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint, void> BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, byte*> GetString;

        public static Gl? Load()
        {
            try
            {
                var gl = new Gl
                {
                    GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers"),
                    GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers"),
                    DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers"),
                    DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers"),
                    BindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer"),
                    BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer"),
                    RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample"),
                    FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer"),
                    CheckFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus"),
                    BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer"),
                    GetIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv"),
                    GetString = (delegate* unmanaged<int, byte*>)Proc("glGetString"),
                };
                return gl;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                return null;
            }
        }

        private static IntPtr Proc(string name)
        {
            IntPtr p = GetProcAddress(name);
            return p != IntPtr.Zero ? p : throw new InvalidOperationException($"OpenGL has no {name}");
        }

        [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
        private static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
    }
}
