namespace Game.Server.Settings;

/// <summary>A secret kept in a file of the data folder, readable by the server's user only, made on first use.</summary>
internal static class SecretFile
{
    public static string LoadOrCreate(string path, Func<string> fresh)
    {
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        var secret = fresh();
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(temporary, System.Text.Encoding.ASCII, options)) file.Write(secret);
        try
        {
            // Two instances starting on one folder: the first secret in place wins, the other reads it.
            File.Move(temporary, path, overwrite: false);
            return secret;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            return File.ReadAllText(path).Trim();
        }
    }
}
