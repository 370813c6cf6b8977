using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>The C library's heap (glibc on Linux): native code (Skia, SDL, the GL driver, page frame
/// buffers) frees into it, and it keeps what was freed for reuse instead of giving it back.</summary>
internal static partial class NativeHeap
{
    /// <summary>Returns the heap's free memory to the system where the C library can (glibc);
    /// elsewhere nothing. True when some memory was given back.</summary>
    public static bool GiveBackFreeMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no malloc_trim; its heap is left as it is.
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
