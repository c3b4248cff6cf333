namespace Tiltfall.Engine;

/// <summary>What stands at a path, links followed.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The few file questions whose honest answer needs the operating system: opening a file for reading without ever
/// waiting (a pipe with no writer blocks an ordinary open), telling a regular file from a pipe, a device or a
/// folder, and the account's home folder. The desktop program sets its own for the system it runs on
/// (<see cref="StoredFiles.Platform"/>); <see cref="PortableFilePlatform"/> is what .NET alone can do.
/// </summary>
public interface IFilePlatform
{
    /// <summary>What is at <paramref name="path"/>; throws an <see cref="IOException"/> when it cannot be examined.</summary>
    FileKind KindOf(string path);

    /// <summary>
    /// The file opened for reading, only when it is a regular file; otherwise null and what is there instead
    /// (<see cref="FileKind.Missing"/> when nothing is).
    /// </summary>
    Stream? OpenRegularForReading(string path, out FileKind kind);

    /// <summary>The home folder of the account running the game, from the system's user database; null when none.</summary>
    string? AccountHome();
}

/// <summary>
/// The file questions answered with .NET alone, for a system without a platform of its own. It tells folders from
/// files and refuses both before opening; it cannot tell a pipe from a file before the open, so on a system with
/// named pipes in the file tree, opening one waits for a writer (on Windows pipes live outside the file tree).
/// </summary>
public sealed class PortableFilePlatform : IFilePlatform
{
    public FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    public Stream? OpenRegularForReading(string path, out FileKind kind)
    {
        kind = KindOf(path);
        if (kind != FileKind.Regular) return null;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            kind = FileKind.Missing; // gone between the look and the open
            return null;
        }
    }

    public string? AccountHome()
    {
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? null : profile;
    }
}
