using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MotoFlip.Platform.Rendering.Gpu;

/// <summary>
/// The name of the GL renderer behind the window (raylib does not hand it out). Asked of the GL
/// loader inside raylib's own library first (its function pointers are exported there), else of
/// the system's GL library. Null when neither answers; the caller then assumes real hardware.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        try
        {
            var getString = FromRaylib();
            if (getString is null) getString = FromSystem();
            if (getString is null) return null;
            var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203, Texture2D = 0x0DE1;

    /// <summary>
    /// Makes the bound 2D depth texture answer reads with a comparison (a shadow sampler), which
    /// raylib does not offer. False, changing nothing, where raylib's GL functions cannot be reached.
    /// </summary>
    public static bool MakeBoundTextureCompare()
    {
        try
        {
            var fn = FromRaylib("glad_glTexParameteri");
            if (fn is null) return false;
            var texParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
            texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Whether <see cref="CopyTexels"/> can be done (OpenGL 4.3's image copy).</summary>
    public static bool CanCopyTexels => Function("glad_glCopyImageSubData") is not null;

    /// <summary>A block of texels from one 2D texture into another of the same format, unfiltered.</summary>
    public static void CopyTexels(uint from, int x, int y, uint to, int width, int height) => CopyTexels(from, x, y, to, 0, 0, width, height);

    /// <summary>A block of texels from one 2D texture into another of the same format, at (<paramref name="toX"/>, <paramref name="toY"/>), unfiltered.</summary>
    public static void CopyTexels(uint from, int x, int y, uint to, int toX, int toY, int width, int height)
    {
        var fn = Function("glad_glCopyImageSubData");
        if (fn is null) return;
        const uint texture2D = 0x0DE1;
        ((delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>)fn)(from, texture2D, 0, x, y, 0, to, texture2D, 0, toX, toY, 0, width, height, 1);
    }

    /// <summary>
    /// A framebuffer's colour scaled onto the window with one filtered read a pixel (what a screen
    /// pass reading it once gives); false, doing nothing, where framebuffer copies cannot be reached.
    /// A software renderer's own scaled copy costs it less than a drawn pass.
    /// </summary>
    public static bool ScaleFramebuffer(uint from, int width, int height, int windowWidth, int windowHeight)
    {
        var fn = Function("glad_glBlitFramebuffer");
        if (fn is null) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)fn)(0, 0, width, height, 0, 0, windowWidth, windowHeight, ColorBufferBit, Linear);
        Rlgl.DisableFramebuffer();
        return true;
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000, Linear = 0x2601;

    private const int DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;

    /// <summary>
    /// Gives the bound 2D texture fresh 16-bit depth storage of a size (raylib's depth textures
    /// take 24 or 32 bits: twice the memory, and a shadow map's bias is thousands of 16-bit steps
    /// deep). False, changing nothing, where raylib's GL functions cannot be reached.
    /// </summary>
    public static bool MakeBoundTextureDepth16(int width, int height)
    {
        var fn = Function("glad_glTexImage2D");
        if (fn is null) return false;
        ((delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)fn)(Texture2D, 0, DepthComponent16, width, height, 0, DepthComponent, UnsignedShort, null);
        return true;
    }

    /// <summary>
    /// Tells the driver no shader is compiled for a while. A software renderer then frees its GLSL
    /// compiler's built-in library (several megabytes, made again by the next compile); other
    /// drivers may ignore it. Nothing happens where the call cannot be reached.
    /// </summary>
    public static void ReleaseShaderCompiler()
    {
        var fn = Function("glad_glReleaseShaderCompiler");
        if (fn is not null) ((delegate* unmanaged<void>)fn)();
    }

    private const uint CopyReadBuffer = 0x8F36;

    /// <summary>Whether <see cref="ReadBuffer"/> can be done.</summary>
    public static bool CanReadBuffers => Function("glad_glGetBufferSubData") is not null && Function("glad_glBindBuffer") is not null;

    /// <summary>
    /// Bytes of a buffer object from an offset, read through the copy-read binding point (so no
    /// vertex array's or the array binding's state changes).
    /// </summary>
    public static void ReadBuffer(uint buffer, long offset, Span<byte> into)
    {
        if (into.IsEmpty) return;
        var bind = (delegate* unmanaged<uint, uint, void>)Function("glad_glBindBuffer");
        var read = (delegate* unmanaged<uint, nint, nint, void*, void>)Function("glad_glGetBufferSubData");
        bind(CopyReadBuffer, buffer);
        fixed (byte* p = into) read(CopyReadBuffer, (nint)offset, into.Length, p);
        bind(CopyReadBuffer, 0);
    }

    /// <summary>A GL function from raylib's own loader, or null where it cannot be reached.</summary>
    internal static void* Function(string name)
    {
        try
        {
            return FromRaylib(name);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static void* FromRaylib(string name = "glad_glGetString")
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, name, out var slot)) return null;
        return *(void**)slot;
    }

    private static void* FromSystem()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, "glGetString", out var fn) ? (void*)fn : null;
    }

    /// <summary>
    /// A framebuffer of four samples a pixel (colour and depth) that the world is drawn into
    /// for high quality, resolved onto the window afterwards: the window itself never needs
    /// multisampling, so it is opened once and the quality can change while running. Null
    /// where raylib's GL functions cannot be reached or the GPU refuses.
    /// </summary>
    internal sealed class MultisampleTarget : IDisposable
    {
        private const uint Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        private const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, Depth24 = 0x81A6;
        private const uint ColorBufferBit = 0x4000, Nearest = 0x2600;

        private uint _color, _depth;
        private void* _bindFb, _blit;

        public uint Framebuffer { get; private set; }
        public int Width { get; private set; }
        public int Height { get; private set; }

        public static MultisampleTarget? Make(int width, int height, int samples)
        {
            var gen = FromRaylib("glad_glGenRenderbuffers");
            var bind = FromRaylib("glad_glBindRenderbuffer");
            var storage = FromRaylib("glad_glRenderbufferStorageMultisample");
            var attach = FromRaylib("glad_glFramebufferRenderbuffer");
            if (gen is null || bind is null || storage is null || attach is null || FromRaylib("glad_glBlitFramebuffer") is null || FromRaylib("glad_glBindFramebuffer") is null || FromRaylib("glad_glDeleteRenderbuffers") is null) return null;
            var t = new MultisampleTarget { Framebuffer = Rlgl.LoadFramebuffer(), Width = width, Height = height, _bindFb = FromRaylib("glad_glBindFramebuffer"), _blit = FromRaylib("glad_glBlitFramebuffer") };
            if (t.Framebuffer == 0) return null;
            uint color = 0, depth = 0;
            ((delegate* unmanaged<int, uint*, void>)gen)(1, &color);
            ((delegate* unmanaged<int, uint*, void>)gen)(1, &depth);
            t._color = color;
            t._depth = depth;
            var bindRb = (delegate* unmanaged<uint, uint, void>)bind;
            var store = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
            bindRb(Renderbuffer, color);
            store(Renderbuffer, samples, Rgba8, width, height);
            bindRb(Renderbuffer, depth);
            store(Renderbuffer, samples, Depth24, width, height);
            bindRb(Renderbuffer, 0);
            Rlgl.EnableFramebuffer(t.Framebuffer);
            var attachRb = (delegate* unmanaged<uint, uint, uint, uint, void>)attach;
            attachRb(0x8D40, ColorAttachment0, Renderbuffer, color);
            attachRb(0x8D40, DepthAttachment, Renderbuffer, depth);
            Rlgl.DisableFramebuffer();
            if (Rlgl.FramebufferComplete(t.Framebuffer)) return t;
            t.Dispose();
            return null;
        }

        /// <summary>Averages the samples onto the window's framebuffer.</summary>
        public void ResolveToWindow()
        {
            var bindFb = (delegate* unmanaged<uint, uint, void>)_bindFb;
            var blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)_blit;
            bindFb(ReadFramebuffer, Framebuffer);
            bindFb(DrawFramebuffer, 0);
            blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
            bindFb(0x8D40, 0);
        }

        public void Dispose()
        {
            var del = FromRaylib("glad_glDeleteRenderbuffers");
            var ids = stackalloc uint[2] { _color, _depth };
            if (del is not null) ((delegate* unmanaged<int, uint*, void>)del)(2, ids);
            if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
            Framebuffer = 0;
        }
    }
}
