using System.Diagnostics;

namespace Game.EndToEnd.Tests.Support;

/// <summary>
/// A virtual screen of a test's own (Xvfb on a display it picks itself), for game processes the test
/// starts: their windows neither wait for nor disturb the windows of the other tests.
/// </summary>
public sealed class PrivateScreen : IDisposable
{
    private readonly Process xvfb;

    private PrivateScreen(Process xvfb, string display)
    {
        this.xvfb = xvfb;
        Display = display;
    }

    /// <summary>For DISPLAY, for example ":131".</summary>
    public string Display { get; }

    public static bool Available => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, "Xvfb")));

    public static PrivateScreen Start()
    {
        // -displayfd: Xvfb takes the first free display and writes its number once it takes clients.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(argument);
        var xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            xvfb.Kill();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }
        return new PrivateScreen(xvfb, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!xvfb.HasExited)
        {
            xvfb.Kill();
            xvfb.WaitForExit(TimeSpan.FromSeconds(10));
        }
        xvfb.Dispose();
    }
}
