using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tiltfall.Engine;

/// <summary>
/// The game's persisted key-value store: 32-bit ints, 32-bit floats and strings by key, each read with a
/// default. Lives in one file, <c>prefs.json</c> (or the name it is given, e.g. <c>desktop.json</c> for the
/// desktop's own settings), in the folder it is given (the user's config folder).
/// File faults never throw into the game: a failed save is logged (once per cause, then counted) and the values
/// stay in memory (still dirty, so the next save tries again). A file that does not parse, or anything that is not
/// a regular file (a pipe, a device, a folder), is moved aside under a new name, named in the log, and the store
/// starts empty. A file that parses but holds a value of the wrong type, or a value outside the range the game
/// declared for its key (<see cref="RequireInt"/> and its kin), loses that key alone: it is dropped with a warning
/// naming it, and a copy of the file as it was is kept aside. Main thread only, except the writer of
/// <see cref="WriteOnWorker"/>.
/// </summary>
/// <remarks>
/// The file is JSON with one object per value type, so an int and a float never mix up:
/// <code>
/// { "version": 1, "int": { "RedOn": 1 }, "float": { "BallSpeed": 1.25 }, "string": { "AccQuat": "0:0:0" } }
/// </code>
/// Floats are written in their shortest exact form; NaN and the infinities, which JSON numbers cannot hold,
/// are written as the strings "NaN", "Infinity" and "-Infinity". Keys and texts are Unicode; a lone surrogate
/// in a key or text (not Unicode text, and not writable as UTF-8) becomes U+FFFD as soon as it is given to the
/// store, so what is read back in this session is what the file will hold.
/// </remarks>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    /// <summary>A larger file is refused unread (treated as damaged), and the store never writes one.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    // Temporary files are "prefs.json.<random>.tmp" (StoredFiles); a crash can leave one behind, and the next load deletes it.

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by this game and by people, never embedded in a web page: keep non-ASCII text
        // readable instead of \u-escaping it. Quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(in Entry other) => Kind == other.Kind && other.Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    /// <summary>What the game declared of a key: its type and the values that make sense for it.</summary>
    private readonly record struct Rule(Kind Kind, double Min, double Max, int MaxLength);

    private readonly Dictionary<string, Rule> _rules = new(StringComparer.Ordinal);

    // The bytes of the file as it was loaded, while a copy of them may still have to be kept aside (a key was
    // dropped); null once the copy is made or when the file was whole.
    private byte[]? _loadedBytes;

    // The failure of the last save that failed, said once; repeats of the same cause are only counted.
    private readonly WriteFailures _failures;

    // The writer of WriteOnWorker: the newest serialised store waiting to be written, and whether a write runs.
    private readonly object _writerGate = new();
    private byte[]? _pendingWrite;
    private bool _writing;
    private volatile bool _workerWriteFailed;
    private Thread? _writer;

    // Set when a damaged file could not be moved aside: saving would overwrite it, so saves are refused
    // until it can be moved.
    private string? _damageStillInPlace;

    public PreferencesStore(string folder, EngineLog log, string fileName = FileName)
    {
        Folder = folder;
        Log = log;
        FileNameInFolder = fileName;
        _failures = new WriteFailures(log, "Preferences", "the preferences");
        if (!UserFolders.IsUsable(folder))
        {
            InMemoryOnly = true; // the engine says so once for all its stores
            return;
        }
        Load();
    }

    /// <summary>True when there is no folder to keep the file in: values live in memory only, and nothing is written.</summary>
    public bool InMemoryOnly { get; }

    /// <summary>
    /// Saves hand the file's bytes (made on the calling thread, so they hold exactly the values of that moment) to a
    /// writer thread of their own, which writes them atomically in the order they were made; the caller never waits
    /// for the disk. <see cref="Flush"/> waits for the writer. Off by default: a save then reaches the disk before
    /// <see cref="Save"/> returns.
    /// </summary>
    public bool WriteOnWorker { get; set; }

    public string Folder { get; }
    public EngineLog Log { get; }
    /// <summary>The store's file name inside <see cref="Folder"/>.</summary>
    public string FileNameInFolder { get; }
    public string FilePath => Path.Combine(Folder, FileNameInFolder);

    /// <summary>True while the store holds changes that are not in the file yet (or whose write failed).</summary>
    public bool IsDirty
    {
        get => _dirty || _workerWriteFailed;
        private set => _dirty = value;
    }

    private bool _dirty;

    /// <summary>Where the damaged file found at start was moved to; null when there was none.</summary>
    public string? KeptAsidePath { get; private set; }

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(ValidText(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(ValidText(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(ValidText(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(ValidText(key));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, ValidText(value)));
    }

    public void DeleteKey(string key) { IsDirty |= _values.Remove(ValidText(key)); }

    /// <summary>
    /// Declares an int key and its sensible range. A stored value of another type or outside [min, max] is dropped
    /// now (and at every later load) with a warning naming the key, so reads give the reader's default.
    /// </summary>
    public void RequireInt(string key, int min, int max) => Require(key, new Rule(Kind.Int, min, max, 0));

    /// <summary>Declares a float key: a stored value of another type, not finite, or outside [min, max] is dropped.</summary>
    public void RequireFloat(string key, float min, float max) => Require(key, new Rule(Kind.Float, min, max, 0));

    /// <summary>Declares a text key: a stored value of another type or longer than <paramref name="maxLength"/> is dropped.</summary>
    public void RequireText(string key, int maxLength) => Require(key, new Rule(Kind.String, 0, 0, maxLength));

    private void Require(string key, Rule rule)
    {
        key = ValidText(key);
        _rules[key] = rule;
        if (!_values.TryGetValue(key, out var entry)) return;
        if (Violation(rule, entry) is not { } problem) return;
        _values.Remove(key);
        IsDirty = true;
        DroppedKeys(new List<(string, string)> { (key, problem) });
    }

    /// <summary>What is wrong with a stored value for its key's rule, or null.</summary>
    private static string? Violation(in Rule rule, in Entry entry)
    {
        if (entry.Kind != rule.Kind)
            return $"holds {KindName(entry.Kind)} where {KindName(rule.Kind)} belongs";
        switch (rule.Kind)
        {
            case Kind.Int when entry.Int < rule.Min || entry.Int > rule.Max:
                return $"holds {entry.Int.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {Range(rule)}";
            case Kind.Float when !float.IsFinite(entry.Float) || entry.Float < rule.Min || entry.Float > rule.Max:
                return $"holds {entry.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {Range(rule)}";
            case Kind.String when entry.Text!.Length > rule.MaxLength:
                return $"holds a text of {entry.Text.Length} characters, more than the {rule.MaxLength} it may have";
            default:
                return null;
        }
    }

    private static string Range(in Rule rule) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{rule.Min} to {rule.Max}");

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Int => "a whole number",
        Kind.Float => "a number",
        _ => "a text",
    };

    /// <summary>Says which keys were dropped and keeps one copy of the file as it was loaded.</summary>
    private void DroppedKeys(List<(string Key, string Problem)> dropped)
    {
        string? copy = KeepCopyOfLoadedFile();
        string where = copy != null ? $"a copy of the file as it was is kept as {copy}" : "the file as it was could not be copied";
        foreach (var (key, problem) in dropped)
            Log.Warning($"Preferences file {FilePath}: the key {LogText.Quote(key)} {problem}; dropped it (its default applies) and kept every other key; {where}.");
    }

    private string? KeepCopyOfLoadedFile()
    {
        if (_loadedBytes == null) return KeptAsidePath;
        try
        {
            KeptAsidePath = StoredFiles.KeepCopy(FilePath, _loadedBytes);
            _loadedBytes = null;
            return KeptAsidePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"A copy of the preferences file {FilePath} cannot be kept: {e.Message}");
            return null;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = ValidText(key);
        // Writing the value a key already holds changes nothing, so it leaves nothing to save.
        if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _values[key] = entry;
        IsDirty = true;
    }

    /// <summary>
    /// Writes the whole store atomically: a temporary file in the same folder, flushed to disk, then renamed
    /// over the old file, so the file on disk is always either the old store or the new one. Does nothing
    /// when nothing changed since the last load or save. With <see cref="WriteOnWorker"/> the values are taken
    /// now and written on the writer thread.
    /// </summary>
    public void Save()
    {
        if (!IsDirty) return;
        if (InMemoryOnly)
        {
            IsDirty = false; // said once at start: there is nowhere to write
            return;
        }
        if (_damageStillInPlace != null && !SetAside(_damageStillInPlace))
        {
            _failures.Failed("in the way", FilePath, $"the damaged file {FilePath} is still in the way");
            return;
        }

        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            _failures.Failed("too large", FilePath, $"they take {bytes.Length} bytes, more than the {MaxFileBytes} a preferences file may hold");
            return;
        }
        IsDirty = false;
        _workerWriteFailed = false;
        if (!WriteOnWorker)
        {
            if (!Write(bytes)) IsDirty = true;
            return;
        }
        lock (_writerGate)
        {
            _pendingWrite = bytes; // a newer store replaces one still waiting: only the newest needs to reach the disk
            if (_writer == null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer (" + FileNameInFolder + ")" };
                _writer.Start();
            }
            Monitor.PulseAll(_writerGate);
        }
    }

    /// <summary>
    /// Waits until every save handed to the writer is on disk (or has failed), at most <paramref name="timeout"/>;
    /// returns false when the writer is still busy then. Without <see cref="WriteOnWorker"/> there is nothing to wait for.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_writerGate)
        {
            while (_pendingWrite != null || _writing)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_writerGate, left);
            }
        }
        return true;
    }

    private void WriterLoop()
    {
        while (true)
        {
            byte[] bytes;
            lock (_writerGate)
            {
                while (_pendingWrite == null) Monitor.Wait(_writerGate);
                bytes = _pendingWrite;
                _pendingWrite = null;
                _writing = true;
            }
            bool written = Write(bytes);
            lock (_writerGate)
            {
                _writing = false;
                // A failed write leaves the store dirty, so the next save tries again; a newer one waiting does anyway.
                if (!written && _pendingWrite == null) _workerWriteFailed = true;
                Monitor.PulseAll(_writerGate);
            }
        }
    }

    /// <summary>Writes one serialised store atomically; false (logged) when it could not.</summary>
    private bool Write(byte[] bytes) => _failures.Try(FilePath, () => StoredFiles.WriteAtomic(FilePath, bytes));

    private byte[] Serialize()
    {
        var file = new PreferencesFile { Version = FormatVersion };
        foreach (var (key, e) in _values)
        {
            switch (e.Kind)
            {
                case Kind.Int: file.Ints.Add(key, e.Int); break;
                case Kind.Float: file.Floats.Add(key, e.Float); break;
                default: file.Texts.Add(key, e.Text!); break;
            }
        }
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            JsonSerializer.Serialize(writer, file, PreferencesJsonContext.Default.PreferencesFile);
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static string SectionName(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private void Load()
    {
        StoredFiles.DeleteLeftovers(FilePath, Log);
        var read = StoredFiles.Read(FilePath, MaxFileBytes);
        if (read.Missing) return; // a fresh installation: every read gives its default
        if (read.Fault != null)
        {
            SetAside(read.Fault);
            return;
        }
        byte[] bytes = read.Bytes!;

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var dropped = new List<(string Key, string Problem)>();
        string? fault = Parse(bytes, loaded, dropped);
        if (fault != null)
        {
            SetAside(fault);
            return;
        }
        foreach (var (key, entry) in loaded) _values[key] = entry;
        // Kept until a copy is made: a value that breaks a rule the game declares later needs the copy too.
        _loadedBytes = bytes;
        if (dropped.Count > 0)
        {
            IsDirty = true; // the next save writes the file without the bad entries
            DroppedKeys(dropped);
        }
    }

    /// <summary>
    /// Moves the damaged file out of the way under a name of its own and says so; the store stays empty.
    /// Returns false when the file could not be moved (it is then left untouched and saves are refused).
    /// </summary>
    private bool SetAside(string fault)
    {
        try
        {
            string aside = StoredFiles.SetAside(FilePath);
            KeptAsidePath = aside;
            _damageStillInPlace = null;
            Log.Warning($"Preferences file {FilePath} {fault}; kept it as {aside} and started with default settings.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_damageStillInPlace == null)
                Log.Error($"Preferences file {FilePath} {fault}, and it cannot be moved aside ({e.Message}); started with default settings and left the file as it is.");
            _damageStillInPlace = fault;
            return false;
        }
    }

    /// <summary>
    /// Reads a whole file into <paramref name="into"/>; returns what makes the whole file unreadable, or null.
    /// A value of the wrong type, or an entry this game does not know, is left out and listed in <paramref name="dropped"/>.
    /// </summary>
    private static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into, List<(string Key, string Problem)> dropped)
    {
        if (bytes.IsEmpty) return "is empty";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte-order mark left by a text editor
        if (!Utf8.IsValid(bytes)) return "is not valid UTF-8 text";

        JsonElement root;
        try
        {
            root = JsonSerializer.Deserialize(bytes, PreferencesJsonContext.Default.JsonElement);
        }
        catch (JsonException e)
        {
            return $"is not valid JSON (line {e.LineNumber + 1})";
        }
        if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";

        var lines = new FileLines(bytes, root);
        try
        {
            bool haveVersion = false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var droppedKeys = new HashSet<string>(StringComparer.Ordinal); // the keys of dropped, looked up without a walk
            foreach (var entry in root.EnumerateObject())
            {
                string name = entry.Name;
                int line = lines.OfName(entry);
                if (!seen.Add(name)) return $"repeats an entry (line {line})";
                var value = entry.Value;
                switch (name)
                {
                    case "version":
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int version))
                            return $"has no readable format version (line {line})";
                        if (version != FormatVersion) return $"has format version {version}, which this game does not know";
                        haveVersion = true;
                        break;
                    case "int":
                    case "float":
                    case "string":
                        var kind = name == "int" ? Kind.Int : name == "float" ? Kind.Float : Kind.String;
                        string? fault = ParseSection(value, ref lines, kind, into, dropped, droppedKeys);
                        if (fault != null) return fault;
                        break;
                    default:
                        // Written by a newer game, or by hand: leave it out, keep the rest.
                        dropped.Add((name, $"is an entry this game does not know (line {line})"));
                        droppedKeys.Add(name);
                        break;
                }
            }
            if (!haveVersion) return "has no format version";
            return null;
        }
        catch (InvalidOperationException)
        {
            return "holds text that is not valid Unicode"; // an escaped lone surrogate such as \uD800
        }
    }

    private static string? ParseSection(JsonElement section, ref FileLines lines, Kind kind, Dictionary<string, Entry> into,
        List<(string Key, string Problem)> dropped, HashSet<string> droppedKeys)
    {
        if (section.ValueKind != JsonValueKind.Object)
            return $"has a \"{SectionName(kind)}\" entry that is not an object (line {lines.Of(section)})";
        foreach (var property in section.EnumerateObject())
        {
            string key = property.Name;
            var value = property.Value;
            int line = lines.Of(value);
            Entry entry;
            string? problem = null;
            switch (kind)
            {
                case Kind.Int:
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    {
                        problem = $"holds a value that is not a 32-bit whole number (line {line})";
                        entry = default;
                    }
                    else entry = new Entry(Kind.Int, i, 0f, null);
                    break;
                case Kind.Float:
                    if (!TryReadFloat(value, out float f))
                    {
                        problem = $"holds a value that is not a 32-bit number (line {line})";
                        entry = default;
                    }
                    else entry = new Entry(Kind.Float, 0, f, null);
                    break;
                default:
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        problem = $"holds a value that is not a text (line {line})";
                        entry = default;
                    }
                    else entry = new Entry(Kind.String, 0, 0f, value.GetString()!);
                    break;
            }
            if (problem != null)
            {
                if (into.ContainsKey(key) || !droppedKeys.Add(key)) return $"holds the same key twice (line {line})";
                dropped.Add((key, problem));
                continue;
            }
            if (!into.TryAdd(key, entry) || droppedKeys.Contains(key)) return $"holds the same key twice (line {line})";
        }
        return null;
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number)
            // A number beyond the float range reads as an infinity; this store never writes one that way.
            return value.TryGetSingle(out result) && float.IsFinite(result);
        result = 0f;
        if (value.ValueKind != JsonValueKind.String) return false;
        if (value.ValueEquals("NaN"u8)) result = float.NaN;
        else if (value.ValueEquals("Infinity"u8)) result = float.PositiveInfinity;
        else if (value.ValueEquals("-Infinity"u8)) result = float.NegativeInfinity;
        else return false;
        return true;
    }

    /// <summary>The text itself when it is valid UTF-16; otherwise a copy with every lone surrogate as U+FFFD.</summary>
    private static string ValidText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)); // the encoder's fallback writes U+FFFD
        }
        return text;
    }
}
