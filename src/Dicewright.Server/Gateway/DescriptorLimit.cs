using System.Runtime.InteropServices;

namespace Dicewright.Server.Gateway;

/// <summary>The process's limit on open files (sockets count among them), where the system has one to read.</summary>
internal static class DescriptorLimit
{
    private const int RlimitNofileLinux = 7;
    private const int RlimitNofileBsd = 8;

    /// <summary>The soft limit on open descriptors, or null on Windows or when it cannot be read.</summary>
    public static long? current()
    {
        if (OperatingSystem.IsWindows())
            return null;
        var resource = OperatingSystem.IsLinux() ? RlimitNofileLinux : RlimitNofileBsd;
        try
        {
            if (getrlimit(resource, out var limit) != 0 || limit.soft == ulong.MaxValue)
                return null;
            return (long)Math.Min(limit.soft, long.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong soft;
        public ulong hard;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
