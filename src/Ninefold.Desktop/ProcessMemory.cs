using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>Hands memory the C heap keeps after large temporary buffers back to the system.</summary>
internal static partial class ProcessMemory
{
    private static bool unavailable;

    /// <summary>
    /// glibc's <c>malloc_trim</c>: after a large image decode the heap's threshold for unmapping freed blocks
    /// has risen, so tens of megabytes would otherwise stay resident. Does nothing where there is no glibc.
    /// </summary>
    public static void ReturnFreed()
    {
        if (unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
