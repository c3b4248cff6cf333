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
/// File faults never throw into the game: a failed save is logged and the values stay in memory (still dirty,
/// so the next save tries again); a damaged file is moved aside under a new name, named in the log, and the
/// store starts empty. Main thread only.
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

    // Temporary files are "prefs.json.<random>.tmp"; a crash can leave one behind, and the next load deletes it.
    private string TempPrefix => FileNameInFolder + ".";
    private const string TempSuffix = ".tmp";
    private const string DamagedInfix = ".damaged-";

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

    // Set when a damaged file could not be moved aside: saving would overwrite it, so saves are refused
    // until it can be moved.
    private string? _damageStillInPlace;

    public PreferencesStore(string folder, EngineLog log, string fileName = FileName)
    {
        Folder = folder;
        Log = log;
        FileNameInFolder = fileName;
        Load();
    }

    public string Folder { get; }
    public EngineLog Log { get; }
    /// <summary>The store's file name inside <see cref="Folder"/>.</summary>
    public string FileNameInFolder { get; }
    public string FilePath => Path.Combine(Folder, FileNameInFolder);

    /// <summary>True while the store holds changes that are not in the file yet.</summary>
    public bool IsDirty { get; private set; }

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
    /// when nothing changed since the last load or save.
    /// </summary>
    public void Save()
    {
        if (!IsDirty) return;
        if (_damageStillInPlace != null && !SetAside(_damageStillInPlace))
        {
            Log.Error($"Preferences not saved: the damaged file {FilePath} is still in the way.");
            return;
        }

        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            Log.Error($"Preferences not saved: they take {bytes.Length} bytes, more than the {MaxFileBytes} a preferences file may hold.");
            return;
        }

        string temp = Path.Combine(Folder, TempPrefix + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + TempSuffix);
        try
        {
            UserFolders.EnsurePrivateDirectory(Folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved to {FilePath}: {e.Message}");
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    private byte[] Serialize()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                writer.WriteStartObject(SectionName(kind));
                foreach (var key in keys)
                {
                    var e = _values[key];
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: writer.WriteNumber(key, e.Int); break;
                        case Kind.Float when float.IsFinite(e.Float): writer.WriteNumber(key, e.Float); break;
                        case Kind.Float: writer.WriteString(key, NonFiniteName(e.Float)); break;
                        default: writer.WriteString(key, e.Text); break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static string SectionName(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private static string NonFiniteName(float f) => float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity";

    private void Load()
    {
        DeleteLeftoverTemporaryFiles();

        byte[] bytes;
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                SetAside($"is {stream.Length} bytes long, more than the {MaxFileBytes} a preferences file may hold");
                return;
            }
            // Read at most one byte past the bound, in case the file grows under us.
            bytes = new byte[(int)Math.Min(stream.Length + 1, MaxFileBytes + 1)];
            int length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (length > MaxFileBytes)
            {
                SetAside($"is more than the {MaxFileBytes} bytes a preferences file may hold");
                return;
            }
            Array.Resize(ref bytes, length);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // a fresh installation: every read gives its default
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("cannot be read (" + e.Message + ")");
            return;
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string? fault = Parse(bytes, loaded);
        if (fault != null)
        {
            SetAside(fault);
            return;
        }
        foreach (var (key, entry) in loaded) _values[key] = entry;
    }

    private void DeleteLeftoverTemporaryFiles()
    {
        string[] leftovers;
        try
        {
            if (!Directory.Exists(Folder)) return;
            leftovers = Directory.GetFiles(Folder, TempPrefix + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences folder {Folder} cannot be listed: {e.Message}");
            return;
        }
        foreach (var file in leftovers) TryDelete(file);
    }

    private void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary preferences file {file} cannot be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// Moves the damaged file out of the way under a name of its own and says so; the store stays empty.
    /// Returns false when the file could not be moved (it is then left untouched and saves are refused).
    /// </summary>
    private bool SetAside(string fault)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = FilePath + DamagedInfix + stamp;
        try
        {
            for (int n = 0; ; n++)
            {
                string aside = n == 0 ? baseName : baseName + "-" + n;
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                try
                {
                    File.Move(FilePath, aside, overwrite: false);
                }
                catch (IOException) when (File.Exists(aside) && n < 1000)
                {
                    continue; // another copy of the game took the name first
                }
                KeptAsidePath = aside;
                _damageStillInPlace = null;
                Log.Warning($"Preferences file {FilePath} {fault}; kept it as {aside} and started with default settings.");
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_damageStillInPlace == null)
                Log.Error($"Preferences file {FilePath} {fault}, and it cannot be moved aside ({e.Message}); started with default settings and left the file as it is.");
            _damageStillInPlace = fault;
            return false;
        }
    }

    /// <summary>Reads a whole file into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    private static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into)
    {
        if (bytes.IsEmpty) return "is empty";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte-order mark left by a text editor
        if (!Utf8.IsValid(bytes)) return "is not valid UTF-8 text";

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return "does not hold a JSON object";
            bool haveVersion = false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                int line = LineOf(bytes, reader);
                if (!seen.Add(name)) return $"repeats an entry (line {line})";
                reader.Read();
                switch (name)
                {
                    case "version":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int version))
                            return $"has no readable format version (line {line})";
                        if (version != FormatVersion) return $"has format version {version}, which this game does not know";
                        haveVersion = true;
                        break;
                    case "int":
                    case "float":
                    case "string":
                        var kind = name == "int" ? Kind.Int : name == "float" ? Kind.Float : Kind.String;
                        string? fault = ParseSection(bytes, ref reader, kind, into);
                        if (fault != null) return fault;
                        break;
                    default:
                        return $"has an unknown entry (line {line})";
                }
            }
            // The root object is closed here; reading on throws if anything but white space follows it.
            while (reader.Read()) { }
            if (!haveVersion) return "has no format version";
            return null;
        }
        catch (JsonException e)
        {
            return $"is not valid JSON (line {e.LineNumber + 1})";
        }
        catch (InvalidOperationException)
        {
            return "holds text that is not valid Unicode"; // an escaped lone surrogate such as \uD800
        }
    }

    private static string? ParseSection(ReadOnlySpan<byte> bytes, ref Utf8JsonReader reader, Kind kind, Dictionary<string, Entry> into)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            return $"has a \"{SectionName(kind)}\" entry that is not an object (line {LineOf(bytes, reader)})";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            int line = LineOf(bytes, reader);
            Entry entry;
            switch (kind)
            {
                case Kind.Int:
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int i))
                        return $"has a value that is not a 32-bit whole number (line {line})";
                    entry = new Entry(Kind.Int, i, 0f, null);
                    break;
                case Kind.Float:
                    if (!TryReadFloat(ref reader, out float f))
                        return $"has a value that is not a 32-bit number (line {line})";
                    entry = new Entry(Kind.Float, 0, f, null);
                    break;
                default:
                    if (reader.TokenType != JsonTokenType.String)
                        return $"has a value that is not a text (line {line})";
                    entry = new Entry(Kind.String, 0, 0f, reader.GetString()!);
                    break;
            }
            if (!into.TryAdd(key, entry)) return $"holds the same key twice (line {line})";
        }
        return null;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out float value)
    {
        if (reader.TokenType == JsonTokenType.Number)
            // A number beyond the float range reads as an infinity; this store never writes one that way.
            return reader.TryGetSingle(out value) && float.IsFinite(value);
        value = 0f;
        if (reader.TokenType != JsonTokenType.String) return false;
        if (reader.ValueTextEquals("NaN"u8)) value = float.NaN;
        else if (reader.ValueTextEquals("Infinity"u8)) value = float.PositiveInfinity;
        else if (reader.ValueTextEquals("-Infinity"u8)) value = float.NegativeInfinity;
        else return false;
        return true;
    }

    private static int LineOf(ReadOnlySpan<byte> bytes, in Utf8JsonReader reader) =>
        bytes[..(int)Math.Min(reader.TokenStartIndex, bytes.Length)].Count((byte)'\n') + 1;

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
