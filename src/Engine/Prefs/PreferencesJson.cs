using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tiltfall.Engine;

/// <summary>
/// A preferences file as it is written: the format version, then one object per value type, each with its keys in
/// ordinal order (so the same values always give the same bytes). NaN and the infinities, which JSON numbers cannot
/// hold, are written as the strings "NaN", "Infinity" and "-Infinity" (the context's number handling).
/// </summary>
internal sealed class PreferencesFile
{
    [JsonPropertyName("version"), JsonPropertyOrder(0)]
    public int Version { get; init; }

    [JsonPropertyName("int"), JsonPropertyOrder(1)]
    public SortedDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    [JsonPropertyName("float"), JsonPropertyOrder(2)]
    public SortedDictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    [JsonPropertyName("string"), JsonPropertyOrder(3)]
    public SortedDictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The preferences files' JSON. A file is read whole as one <see cref="JsonElement"/> (syntax, depth and what follows
/// the object checked by the serializer) and then taken apart key by key by the store, so that one bad value loses its
/// key alone; duplicates are looked for by the store as well, because a repeated key inside a value that is dropped
/// anyway must not cost the whole file (the element keeps repeated names: JsonElement.EnumerateObject lists each one,
/// which the "same key twice" damage proves). The depth bound is the file's own: the root, a section, a value, and one
/// level inside a (wrong) value; deeper is not a preferences file.
/// </summary>
[JsonSourceGenerationOptions(MaxDepth = 4, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(PreferencesFile))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext;

/// <summary>
/// The line of a value or a key of a parsed file, for the messages about it. A <see cref="JsonElement"/> keeps no
/// position, but every element of one document is a view into that document's one copy of the text
/// (<see cref="JsonMarshal.GetRawUtf8Value"/>), so a value's place in the file is its offset in the root's text plus
/// where the root begins (System.Text.Json keeps one buffer per document and hands out slices of it; checked by the
/// line table of the preferences' damaged-file tests, which names keys on many lines). Asked in document order, as the
/// store walks the file, the lines are counted once through (a file of many keys costs no more than one pass).
/// </summary>
internal ref struct FileLines
{
    private readonly ReadOnlySpan<byte> _file;
    private readonly ReadOnlySpan<byte> _root;
    private readonly int _rootStart;
    private int _countedTo;
    private int _line;

    public FileLines(ReadOnlySpan<byte> file, JsonElement root)
    {
        _file = file;
        _root = JsonMarshal.GetRawUtf8Value(root);
        _rootStart = file.Length - file.TrimStart(" \t\r\n"u8).Length; // only JSON white space may come before it
        _countedTo = 0;
        _line = 1;
    }

    public int Of(JsonElement value) => LineAt(OffsetOf(value));

    /// <summary>
    /// The line of a key: the closing quote of its name, found back from its value past the colon and white space
    /// (a name can be empty, and a name cannot hold a line break, so its closing quote is on the line it begins).
    /// </summary>
    public int OfName(JsonProperty property)
    {
        int at = OffsetOf(property.Value) - 1;
        while (at > 0 && _root[at] != (byte)'"') at--;
        return LineAt(at);
    }

    private readonly int OffsetOf(JsonElement value)
    {
        _root.Overlaps(JsonMarshal.GetRawUtf8Value(value), out int offset);
        return offset;
    }

    private int LineAt(int offsetInRoot)
    {
        int at = Math.Clamp(_rootStart + offsetInRoot, 0, _file.Length);
        if (at < _countedTo)
        {
            _countedTo = 0;
            _line = 1;
        }
        _line += _file[_countedTo..at].Count((byte)'\n');
        _countedTo = at;
        return _line;
    }
}
