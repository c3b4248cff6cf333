using System.Globalization;
using System.IO.Compression;

namespace Tiltfall.Engine;

/// <summary>What reading a stored file gave: its bytes, or why there are none.</summary>
public readonly record struct FileRead(byte[]? Bytes, FileKind Kind, string? Fault)
{
    /// <summary>Nothing is there: a fresh installation, not a fault.</summary>
    public bool Missing => Bytes == null && Fault == null;
}

/// <summary>
/// How the game reads and writes every file it keeps (preferences, best times, replays, caches) and the files it
/// is given (levels, par, a replay to check):
/// <list type="bullet">
/// <item>reading takes regular files only, opened without blocking (<see cref="IFilePlatform"/>), and stops one byte
/// past a bound counted over what is read, never trusting the size the file reports (a link to /dev/zero, a file
/// still growing, a file of the kernel's that says it is empty);</item>
/// <item>unpacking is bounded the same way (<see cref="Inflate"/>);</item>
/// <item>writing is atomic: the bytes go to <c>NAME.RANDOM.tmp</c> beside the file, created user-only (0600), are
/// flushed to the disk, then renamed over the file, so a crash leaves the old file or the new one, never a mix;</item>
/// <item>a damaged file is moved aside as <c>NAME.damaged-STAMP</c> (with <c>-N</c> when that name is taken), a
/// folder in a file's place as well.</item>
/// </list>
/// </summary>
public static class StoredFiles
{
    private const string TempSuffix = ".tmp";
    private const string DamagedInfix = ".damaged-";

    /// <summary>The system's file questions; the desktop program sets its own at start.</summary>
    public static IFilePlatform Platform { get; set; } = new PortableFilePlatform();

    public static string NotRegularFault(FileKind kind) => kind == FileKind.Directory
        ? "is a folder, not a file"
        : "is not a regular file (a pipe, a socket or a device)";

    public static string TooLargeFault(long maxBytes) => $"is larger than the {maxBytes} bytes such a file may hold";

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. Never throws for what is at the path: anything else comes back as a fault (a sentence that follows
    /// the file's name: "is a folder, not a file").
    /// </summary>
    public static FileRead Read(string path, long maxBytes)
    {
        try
        {
            using var stream = Platform.OpenRegularForReading(path, out var kind);
            if (stream == null)
                return kind == FileKind.Missing ? new FileRead(null, kind, null) : new FileRead(null, kind, NotRegularFault(kind));
            var bytes = ReadBounded(stream, maxBytes);
            return bytes == null ? new FileRead(null, kind, TooLargeFault(maxBytes)) : new FileRead(bytes, kind, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(null, FileKind.Missing, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new FileRead(null, FileKind.Other, "cannot be read (" + e.Message + ")");
        }
    }

    /// <summary>The rest of <paramref name="stream"/>, or null when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadBounded(Stream stream, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        // Grown as bytes arrive, so a file that claims to be huge costs nothing until it delivers.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int got = stream.Read(buffer, length, buffer.Length - length);
            if (got <= 0) break;
            length += got;
        }
        if (length > maxBytes) return null;
        Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <summary>
    /// Unpacks a compressed stream (Brotli or Deflate) into memory, or null when it unpacks to more than
    /// <paramref name="maxBytes"/>: a small file cannot make the game hold gigabytes.
    /// </summary>
    public static byte[]? Inflate(Stream decompressing, long maxBytes) => ReadBounded(decompressing, maxBytes);

    /// <summary>The Brotli-packed <paramref name="packed"/> unpacked, or null past <paramref name="maxBytes"/>; throws <see cref="InvalidDataException"/> for damage.</summary>
    public static byte[]? InflateBrotli(ReadOnlySpan<byte> packed, long maxBytes)
    {
        using var brotli = new BrotliStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
        return Inflate(brotli, maxBytes);
    }

    /// <summary>The temporary name a write of <paramref name="path"/> goes through first.</summary>
    public static string TemporaryFor(string path)
        => path + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + TempSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> atomically (see the class). The folder is made
    /// user-only when missing. Throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot; the temporary file is gone then.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, bytes, []);

    /// <summary><see cref="WriteAtomic(string, ReadOnlySpan{byte})"/> of a head and a body, without joining them first.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        UserFolders.EnsurePrivateDirectory(folder);
        string temp = TemporaryFor(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(head);
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // The temporary name means nothing to the player; the file's own does.
            if (e.Message.Contains(temp, StringComparison.Ordinal))
                throw new IOException(e.Message.Replace(temp, "a temporary file beside " + Path.GetFileName(path), StringComparison.Ordinal), e);
            throw;
        }
    }

    /// <summary>Deletes what earlier writes of <paramref name="path"/> left behind (a crash between write and rename).</summary>
    public static void DeleteLeftovers(string path, EngineLog? log)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string[] leftovers;
        try
        {
            if (!Directory.Exists(folder)) return;
            leftovers = Directory.GetFiles(folder, Path.GetFileName(path) + ".*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Folder {folder} cannot be listed: {e.Message}");
            return;
        }
        foreach (var file in leftovers)
        {
            // NAME.RANDOM.tmp only: RANDOM has no dot.
            var middle = Path.GetFileName(file).AsSpan()[(Path.GetFileName(path).Length + 1)..^TempSuffix.Length];
            if (middle.Contains('.')) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Temporary file {file} cannot be deleted: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Moves what is at <paramref name="path"/> (a file, a folder, a pipe) out of the way under a name no other file
    /// has, and returns that name. Throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = path + DamagedInfix + stamp;
        for (int n = 0; ; n++)
        {
            string aside = n == 0 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Path.Exists(aside) || IsLink(aside)) continue;
            try
            {
                // A folder (or a link to one) in the file's place is moved by a folder move, which renames the
                // entry itself; a file move refuses anything that leads to a folder.
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when ((Path.Exists(aside) || IsLink(aside)) && n < 1000)
            {
                // another copy of the game took the name first
            }
        }
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> (a file as it was read) under a damaged-file name of its own beside
    /// <paramref name="path"/>, user-only; returns that name.
    /// </summary>
    public static string KeepCopy(string path, ReadOnlySpan<byte> bytes)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string aside = path + DamagedInfix + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(aside, options)) stream.Write(bytes);
                return aside;
            }
            catch (IOException) when ((Path.Exists(aside) || IsLink(aside)) && n < 1000)
            {
                // taken: try the next name
            }
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next start's sweep tries again */ }
    }
}
