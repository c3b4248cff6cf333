/// <summary>Files of the player's own data (best times, replays): written whole or not at all.</summary>
public static class DataFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file that is flushed to disk and
    /// then renamed over it, so a crash leaves the old file or the new one, never a mix. Returns false (with the
    /// reason) when the folder cannot be written.
    /// </summary>
    public static bool WriteAtomic(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        string folder = Path.GetDirectoryName(path)!;
        string temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + ".tmp");
        try
        {
            UserFolders.EnsurePrivateDirectory(folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            UserFolders.MakePrivate(temp);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Moves a file that cannot be read out of the way under a new name; returns that name, or null.</summary>
    public static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        try
        {
            File.Move(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
