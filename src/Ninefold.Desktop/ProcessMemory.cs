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

/// <summary>Variables of the process environment as native libraries see them (.NET keeps its own copy).</summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> for native code unless it is set already (the user's value wins).</summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is not null)
        {
            return;
        }

        try
        {
            _ = SetEnv(name, value, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Sets <paramref name="name"/> for native code, over any value it has. Call before the program starts
    /// threads of its own: the C library's environment is not safe to change while another thread reads it.
    /// </summary>
    public static void Set(string name, string value)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetEnv(name, value, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
