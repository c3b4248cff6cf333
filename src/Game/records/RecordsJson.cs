using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>records.json as it is kept.</summary>
internal sealed class BestTimesFile
{
    public int? version { get; set; }
    public Dictionary<string, float>? best { get; set; }
}

/// <summary>par.json as it is kept.</summary>
internal sealed class ParFile
{
    public int? version { get; set; }
    public Dictionary<string, ParFileEntry?>? levels { get; set; }
}

internal sealed class ParFileEntry
{
    public float? par { get; set; }
    public string? level { get; set; }
}

/// <summary>par.json as the level tools write it: the levels in build order.</summary>
internal sealed class ParFileWritten
{
    public int version { get; set; }
    public OrderedDictionary<string, ParFileEntry> levels { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// A level's par on a line of its own, <c>{ "par": 4.5, "level": "…" }</c>, so that a new par shows in a review as
/// the one line it changed (an indented writer would spread it over four). Pars are whole half seconds, written with
/// one decimal.
/// </summary>
internal sealed class ParOnOneLine : JsonConverter<ParFileEntry>
{
    public override ParFileEntry Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("par.json is read through RecordsJsonContext");

    public override void Write(Utf8JsonWriter writer, ParFileEntry value, JsonSerializerOptions options)
    {
        string par = (value.par ?? 0f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string level = JsonSerializer.Serialize(value.level, ParWriteJsonContext.Default.String);
        writer.WriteRawValue("{ \"par\": " + par + ", \"level\": " + level + " }");
    }
}

[JsonSourceGenerationOptions(
    AllowDuplicateProperties = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true)]
[JsonSerializable(typeof(BestTimesFile))]
[JsonSerializable(typeof(ParFile))]
internal sealed partial class RecordsJsonContext : JsonSerializerContext;

[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n", Converters = [typeof(ParOnOneLine)])]
[JsonSerializable(typeof(ParFileWritten))]
internal sealed partial class ParWriteJsonContext : JsonSerializerContext;

/// <summary>Reading the game's own JSON files with a message that says where they went wrong.</summary>
public static class RecordsJson
{
    /// <summary>
    /// Reads <paramref name="bytes"/> as a <typeparamref name="T"/>; null, or what is wrong with the file as a
    /// phrase that follows its name ("is not valid JSON (line 3)"). A byte-order mark left by an editor is allowed.
    /// </summary>
    public static string? Read<T>(ReadOnlySpan<byte> bytes, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, out T? value)
        where T : class
    {
        value = null;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) return "is empty";
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "is not valid UTF-8 text";
        try
        {
            value = JsonSerializer.Deserialize(bytes, type);
            return value == null ? "holds null, not an object" : null;
        }
        catch (JsonException e)
        {
            return Describe(e);
        }
    }

    /// <summary>What a <see cref="JsonException"/> says of the file, with the line and the field.</summary>
    public static string Describe(JsonException e)
    {
        string line = e.LineNumber is { } n ? $"line {n + 1}" : "";
        string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path.TrimStart('$');
        string where = (field.Length > 0 ? $"at {field}" : "") + (field.Length > 0 && line.Length > 0 ? ", " : "") + line;
        where = where.Length > 0 ? $" ({where})" : "";
        string m = e.Message;
        if (m.Contains("Duplicate", StringComparison.OrdinalIgnoreCase)) return "holds the same key twice" + where;
        if (m.Contains("could not be mapped", StringComparison.Ordinal)) return "holds an entry this game does not know" + where;
        if (m.Contains("could not be converted", StringComparison.Ordinal)) return "holds a value of the wrong kind" + where;
        return "is not valid JSON" + where;
    }
}
