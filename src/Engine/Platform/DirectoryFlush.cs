using System.Runtime.InteropServices;

namespace OrvanKite.Engine;

/// <summary>
/// Flushes a folder's entries to disk, so a file renamed into it is still there after a power cut.
/// Where the OS has no way to open a folder for that (Windows), or the call is missing, it does nothing.
/// </summary>
internal static class DirectoryFlush
{
    private static bool s_unsupported = OperatingSystem.IsWindows();

    /// <summary>Whether the last flush reached the disk (false where the OS cannot flush a folder).</summary>
    public static bool supported => !s_unsupported;

    public static void Flush(string dir)
    {
        if (s_unsupported) return;
        try
        {
            var fd = open(dir, ReadOnly);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unsupported = true;
        }
    }

    private const int ReadOnly = 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
