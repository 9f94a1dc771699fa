using System.Runtime.InteropServices;

namespace MotoFlip.Platform.Hosting;

/// <summary>
/// The C library's heap, where a software renderer keeps textures and buffers: memory it frees
/// (a font atlas, an old scene's meshes) stays resident in the heap's holes until the heap is told
/// to hand back its free pages. Only glibc offers that; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Hands the heap's free pages back to the system (a millisecond or so; after large frees only).</summary>
    public static void HandBackFreePages()
    {
        if (_unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no such call).
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
