namespace Tiltfall.Engine;

/// <summary>
/// One file of the player's own (best times, a replay, a cache) read and written the way <see cref="StoredFiles"/>
/// says, with what the player should hear: a damaged file, or anything not a regular file in its place, is moved
/// aside and said once, naming both places; a write that fails is said once per cause and then counted
/// (<see cref="WriteFailures"/>). Before writing, a folder standing where the file belongs, or a file standing
/// where its folder belongs, is moved aside too, so one stray entry does not lose every later save.
/// </summary>
public sealed class StoredFile
{
    private readonly EngineLog _log;
    private readonly string _title;
    private readonly string _startsWith;
    private readonly WriteFailures _failures;

    /// <param name="path">The file.</param>
    /// <param name="title">What the file holds, as a message begins: "Best times".</param>
    /// <param name="thing">The same within a sentence: "the best times".</param>
    /// <param name="maxBytes">Larger files are damaged.</param>
    /// <param name="startsWith">What the game does without it: "started with none".</param>
    public StoredFile(string path, string title, string thing, long maxBytes, EngineLog log, string startsWith, WriteFailures? failures = null)
    {
        FilePath = path;
        _title = title;
        MaxBytes = maxBytes;
        _log = log;
        _startsWith = startsWith;
        _failures = failures ?? new WriteFailures(log, title, thing);
    }

    public string FilePath { get; }

    public long MaxBytes { get; }

    /// <summary>Where the last damaged file was moved; null when none was.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>
    /// The file's bytes; null when it is missing (nothing said) or damaged on the way in (moved aside and said).
    /// Leftovers of interrupted writes are swept first.
    /// </summary>
    public byte[]? Read()
    {
        if (!UserFolders.IsUsable(Path.GetDirectoryName(FilePath))) return null;
        StoredFiles.DeleteLeftovers(FilePath, _log);
        var read = StoredFiles.Read(FilePath, MaxBytes);
        if (read.Fault != null) Refuse(read.Fault);
        return read.Bytes;
    }

    /// <summary>Moves the file aside as damaged because it <paramref name="fault"/>, and says so once.</summary>
    public void Refuse(string fault)
    {
        try
        {
            KeptAsidePath = StoredFiles.SetAside(FilePath);
            _log.Warning($"{_title} file {FilePath} {fault}: refused it, kept it as {KeptAsidePath} and {_startsWith}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_title} file {FilePath} {fault}, and it cannot be moved aside ({e.Message}); {_startsWith} and left the file as it is.");
        }
    }

    /// <summary>Writes the file atomically; false when it could not (said once per cause, then counted).</summary>
    public bool Write(byte[] bytes) => _failures.Try(FilePath, () =>
    {
        ClearTheWay();
        StoredFiles.WriteAtomic(FilePath, bytes);
    });

    /// <summary>A folder in the file's place, or a file in its folder's place, is moved aside before a write.</summary>
    private void ClearTheWay()
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        var kind = StoredFiles.Platform.KindOf(folder);
        if (kind is FileKind.Regular or FileKind.Other)
        {
            var aside = StoredFiles.SetAside(folder);
            _log.Warning($"{folder} {(kind == FileKind.Regular ? "was a file" : StoredFiles.NotRegularFault(kind))}, where the game keeps its folder; kept it as {aside}.");
        }
        else if (StoredFiles.Platform.KindOf(FilePath) == FileKind.Directory)
        {
            Refuse(StoredFiles.NotRegularFault(FileKind.Directory));
        }
    }
}
