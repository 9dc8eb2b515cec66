using System.Runtime.InteropServices;

namespace OrvanKite.Engine;

/// <summary>A second name for a file's content without copying it, where the OS offers one.</summary>
internal static class HardLink
{
    private static bool s_unsupported = OperatingSystem.IsWindows();

    /// <summary>Gives <paramref name="existing"/> the extra name <paramref name="newName"/>; false when it could not (the caller copies instead).</summary>
    public static bool TryCreate(string existing, string newName)
    {
        if (s_unsupported) return false;
        try { return link(existing, newName) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unsupported = true;
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string newName);
}
