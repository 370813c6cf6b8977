using System.Runtime.InteropServices;

namespace WebView.Chromium.Frames;

/// <summary>
/// glibc keeps freed blocks of a few megabytes in its heaps for reuse rather than giving them back
/// to the system; asking it to trim hands the free pages back, so freed frames leave the
/// process's resident memory. Elsewhere (another C library) this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable;

    public static void ReturnFreePages()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
