namespace Game.TestSupport;

/// <summary>
/// Lets one test process at a time open windows on the shared virtual screen. A busy virtual
/// screen now and then refuses a new connection, and the window library does not survive that;
/// the test projects run side by side, so their windows take turns instead.
/// </summary>
public sealed class DesktopLock : IDisposable
{
    // One lock per screen: test runs on other virtual screens of the same machine need not wait.
    private static readonly string LockFile = Path.Combine(Path.GetTempPath(),
        $"targetduel-desktop{new string((Environment.GetEnvironmentVariable("DISPLAY") ?? "").Where(char.IsAsciiLetterOrDigit).ToArray())}.lock");
    private readonly FileStream held;

    private DesktopLock(FileStream held) => this.held = held;

    /// <summary>How long a test waits for the screen: the screenshot walks of the three projects hold it for minutes each on a busy machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(8);

    public static DesktopLock Acquire(TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            try
            {
                return new DesktopLock(new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>The lock if it is free right now; null while another test process has it.</summary>
    public static DesktopLock? TryAcquire()
    {
        try
        {
            return new DesktopLock(new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => held.Dispose();
}
