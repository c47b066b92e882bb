namespace Game.Platform.Raylib.Tests;

/// <summary>
/// A test that opens the real window. Without a display it is skipped on a developer's machine;
/// under CI (CI=true) it runs anyway and fails, because CI must provide the virtual screen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowTestEnvironment.HasDisplay && !WindowTestEnvironment.IsCi)
            Skip = "No display (DISPLAY is unset); run under Xvfb, as scripts/test.sh does.";
    }
}

internal static class WindowTestEnvironment
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Where screenshots are kept: $TARGETDUEL_ARTIFACTS, else a folder under the temp folder.</summary>
    public static string ArtifactsFolder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("TARGETDUEL_ARTIFACTS");
            if (string.IsNullOrWhiteSpace(folder)) folder = Path.Combine(Path.GetTempPath(), "targetduel-artifacts");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static void RequireDisplay()
    {
        if (!HasDisplay)
            Assert.Fail("CI=true but no display is set: the window tests need Xvfb (scripts/test-services.sh starts it).");
    }
}
