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

    private static void* FromRaylib()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot)) return null;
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
}
