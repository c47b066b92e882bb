using System.Globalization;

namespace Game.Platform.Storage;

/// <summary>File steps shared by the stores: whole-file atomic replacement and keeping a bad file aside.</summary>
internal static class StoredFile
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    internal const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Writes <paramref name="contents"/> to a temporary file beside <paramref name="path"/>, flushes
    /// it to the disk and renames it over the old file, so a reader sees either the old or the new
    /// file, never half of one.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> contents, bool ownerOnly)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Renames a file that cannot be used to <c>name.corrupt-timestamp</c>; returns the new path, or null if even that failed.</summary>
    public static string? KeepAside(string path)
    {
        var stamp = Stamp();
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The time of day in UTC as it goes into the names of files kept aside.</summary>
    public static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Creates the folder readable by its owner only, and tightens an existing one.</summary>
    public static void EnsureOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
        if (File.GetUnixFileMode(folder) != OwnerOnlyFolder) File.SetUnixFileMode(folder, OwnerOnlyFolder);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException) { }
    }
}
