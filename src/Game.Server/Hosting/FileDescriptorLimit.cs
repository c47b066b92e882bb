using System.Runtime.InteropServices;

namespace Game.Server.Hosting;

/// <summary>
/// The process's limit on open files (every connection holds one). At start the soft limit is raised to the hard
/// one, which an unprivileged process may do; the connection caps stay well below what is left.
/// </summary>
internal sealed record FileDescriptorLimit(long SoftBefore, long Soft, long Hard)
{
    /// <summary>Raises the soft limit to the hard one where the system allows it; unknown (0) elsewhere.</summary>
    public static FileDescriptorLimit RaiseToHard()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new(0, 0, 0);
        var resource = OperatingSystem.IsLinux() ? LinuxNoFile : MacNoFile;
        try
        {
            if (GetRLimit(resource, out var limit) != 0) return new(0, 0, 0);
            var before = (long)Math.Min(limit.Current, long.MaxValue);
            // macOS refuses a soft limit above its own per-process bound even when the hard one is "unlimited".
            var wanted = OperatingSystem.IsMacOS() ? Math.Min(limit.Maximum, MacOpenMax) : limit.Maximum;
            if (wanted > limit.Current && SetRLimit(resource, new RLimit { Current = wanted, Maximum = limit.Maximum }) == 0) limit.Current = wanted;
            return new(before, (long)Math.Min(limit.Current, long.MaxValue), (long)Math.Min(limit.Maximum, long.MaxValue));
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return new(0, 0, 0);
        }
    }

    private const int LinuxNoFile = 7;
    private const int MacNoFile = 8;
    private const ulong MacOpenMax = 10_240;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, in RLimit limit);
}
