/*
 * Turns a level's JSON file into checked LevelData, or stops at the first fault it finds with a
 * LevelFileException naming the file and, where known, the field. Load reads the bytes under a
 * size limit and hands them to Parse, which deserializes them under the strict options of
 * LevelJsonContext and passes the result to Check. Check validates the fields, builds the walls,
 * holes and balls, and then tests the rules that span them, such as each ball colour having a
 * hole. JSON errors are reworded through FieldOf, Describe and Expected. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>
/// Reads and checks level files (content/levels/NAME.json). Every problem is a <see cref="LevelFileException"/>
/// naming the file and the field, so a bad file is refused with a message its author can act on.
/// </summary>
public static class LevelLoader
{
    /// <summary>Holes, path points and balls must lie this far inside the field's centre (x), across the 9:16 field.</summary>
    public const float MaxX = 2.6f;

    /// <summary>The same up and down the field (y).</summary>
    public const float MaxY = 4.8f;

    public const int MaxHoles = 16;
    public const int MaxWalls = 64;
    /// <summary>
    /// Bounds the list of placed balls, each colour's count and the sum of the counts alike.
    /// </summary>
    public const int MaxBalls = 60;
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>content/levels next to the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string FileOf(string folder, string name) => Path.Combine(folder, name + ".json");

    /// <summary>The level names that have a file in <paramref name="folder"/>, in build order.</summary>
    public static List<string> ListLevels(string folder)
    {
        // The parsed numbers travel with each name so that sorting is numeric: level 10 comes
        // after level 2, which text order would reverse.
        var names = new List<(int pack, int level, string name)>();
        if (!Directory.Exists(folder)) return [];
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // A JSON file whose name does not parse as a level name is left out silently, not
            // reported.
            if (Levels.TryParse(name, out int pack, out int level)) names.Add((pack, level, name));
        }
        names.Sort((a, b) => a.pack != b.pack ? a.pack.CompareTo(b.pack) : a.level.CompareTo(b.level));
        return names.ConvertAll(n => n.name);
    }

    /// <summary>Reads and checks the level <paramref name="name"/> from <paramref name="folder"/>.</summary>
    public static LevelData Load(string folder, string name)
    {
        var path = FileOf(folder, name);
        var shown = Shown(folder, name);
        // Missing and Fault must be ruled out before Bytes is used. Fault is appended to "the file
        // ", so it has to read as the rest of that sentence.
        var read = StoredFiles.Read(path, MaxFileBytes);
        if (read.Missing) throw new LevelFileException(shown, "", "the level file is missing");
        if (read.Fault != null) throw new LevelFileException(shown, "", "the file " + read.Fault);
        return Parse(read.Bytes, shown, name);
    }

    /// <summary>
    /// The file as messages name it: content/levels/NAME.json for the game's own levels (wherever the program is
    /// installed), the path as read for any other folder.
    /// </summary>
    public static string Shown(string folder, string name)
    {
        // Full paths without a trailing separator make different spellings of one folder compare
        // equal. The comparison is case-sensitive, and its result changes only the name shown in
        // messages, not the file that is read.
        bool shipped = string.Equals(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar),
            Path.GetFullPath(DefaultFolder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        return shipped ? Path.Combine("content", "levels", name + ".json") : FileOf(folder, name);
    }

    /// <summary>Reads and checks a level file's bytes; <paramref name="file"/> names it in messages.</summary>
    public static LevelData Parse(ReadOnlySpan<byte> json, string file, string name)
    {
        LevelFile? level;
        // The serializer does not skip the mark in a byte span and would reject it as invalid
        // JSON. The slice drops 3 bytes, the mark's length in UTF-8.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..]; // a byte-order mark left by a text editor
        try
        {
            level = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFile);
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0 and the exception takes lines from 1, so 4 becomes 5; when
            // it is absent, -1 + 1 gives 0.
            throw new LevelFileException(file, FieldOf(e.Path), Describe(e), (int)(e.LineNumber ?? -1) + 1);
        }
        // A file holding just the JSON word null deserializes without an exception, so it is
        // caught here.
        if (level == null) throw new LevelFileException(file, "", "the file holds no level (null)");
        return Check(level, file, name);
    }

    private static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        // "$.walls[2].size" becomes "walls[2].size"; a path that goes on without a dot, such as
        // "$[0]", loses only the "$".
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    private static string Describe(JsonException e)
    {
        // The cases are told apart by the wording of System.Text.Json's own messages. Should that
        // wording change, an error still gets reported, but through the general "not valid JSON"
        // text at the end.
        var m = e.Message;
        if (m.Contains("could not be mapped", StringComparison.Ordinal)) return "not a field of a level file";
        if (m.Contains("Duplicate property", StringComparison.Ordinal)) return "given twice: each field is given once";
        if (m.Contains("could not be converted", StringComparison.Ordinal)) return "a value of the wrong kind" + Expected(FieldOf(e.Path));
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return "not valid JSON: " + (cut > 0 ? m[..cut] : m);
    }

    /// <summary>What the field at <paramref name="field"/> holds, for a value of the wrong kind there.</summary>
    private static string Expected(string field)
    {
        if (field.Length == 0) return ": a level file holds one object { … }";
        int dot = field.LastIndexOf('.');
        // Only the last step of the path decides the hint. For "walls[2].size[0]" it is "size[0]":
        // item is true and name is "size", giving "a number", while "walls[2].size" gives "two
        // numbers [x, y]". Without a dot, LastIndexOf returns -1 and the whole field is taken.
        string last = field[(dot + 1)..];
        bool item = last.EndsWith(']');
        int bracket = last.IndexOf('[');
        string name = bracket >= 0 ? last[..bracket] : last;
        string? kind = name switch
        {
            "position" or "pathPoint" or "size" => item ? "a number" : "two numbers [x, y]",
            "walls" or "holes" or "balls" => item ? "an object { … }" : "a list [ … ]",
            "type" or "color" => "a colour name in quotes (\"white\", \"red\", \"blue\" or \"yellow\")",
            "initText" => "a text in quotes",
            "regenerateAtStart" => "true or false",
            "whiteBalls" or "redBalls" or "blueBalls" or "yellowBalls" => "a whole number",
            "rotation" or "speed" => "a number",
            _ => null,
        };
        // A name with no row in the switch adds no hint, leaving just "a value of the wrong kind".
        return kind == null ? "" : ": it must be " + kind;
    }

    private static LevelData Check(LevelFile level, string file, string name)
    {
        // Fail always throws, so code after a failed test is not reached. The compiler cannot tell
        // this from a void local function, hence the "!" marks after the null tests.
        void Fail(string field, string problem) => throw new LevelFileException(file, field, problem);

        // The lists' initial values cover only a field left out; an explicit null in the file
        // overwrites them, so null is tested before any Count is read.
        if (level.walls == null) Fail("walls", "must be a list (or left out)");
        if (level.holes == null) Fail("holes", "must be a list");
        if (level.balls == null) Fail("balls", "must be a list (or left out)");
        // Counts the file's own wall entries; the boxes added later for arcs and posts are not
        // held to this limit.
        if (level.walls!.Count > MaxWalls) Fail("walls", $"at most {MaxWalls} walls");
        if (level.holes!.Count == 0) Fail("holes", "a level needs at least one hole");
        if (level.holes.Count > MaxHoles) Fail("holes", $"at most {MaxHoles} holes");

        var walls = new List<WallData>(level.walls.Count);
        for (int i = 0; i < level.walls.Count; i++)
        {
            var w = level.walls[i];
            string at = $"walls[{i}]";
            if (w == null) Fail(at, "must be an object");
            var pos = Point(w!.position, at + ".position", 8f, 8f, file);
            // Point limits only the absolute values, so negative and zero sizes get through it and
            // need the test that follows.
            var size = Point(w.size, at + ".size", 20f, 20f, file);
            if (size.X <= 0 || size.Y <= 0) Fail(at + ".size", "width and height must be greater than 0");
            if (!float.IsFinite(w.rotation)) Fail(at + ".rotation", "must be a number of degrees");
            walls.Add(new WallData(pos, size, w.rotation));
        }

        var (posts, arcs) = LevelElements.Check(level, file);
        // The order is plain walls, then arc pieces, then post bars. LevelRules works out which
        // element a box belongs to by counting in this order, so swapping these steps would make
        // it group and name boxes wrongly.
        foreach (var a in arcs) LevelElements.AddPieces(a, walls);
        foreach (var p in posts) LevelElements.AddPieces(p, walls);

        var holes = new List<HoleData>(level.holes.Count);
        for (int i = 0; i < level.holes.Count; i++)
        {
            var h = level.holes[i];
            string at = $"holes[{i}]";
            if (h == null) Fail(at, "must be an object");
            var type = ColourOf(h!.type, at + ".type", file).Hole;
            var pos = Point(h.position, at + ".position", MaxX, MaxY, file);
            Vector2? path = h.pathPoint == null ? null : Point(h.pathPoint, at + ".pathPoint", MaxX, MaxY, file);
            // NaN fails both range comparisons and would slip through them, so finiteness is
            // tested as well. Both 0 and 10 are accepted.
            if (!float.IsFinite(h.speed) || h.speed < 0 || h.speed > 10) Fail(at + ".speed", "must be a number from 0 to 10");
            holes.Add(new HoleData(type, pos, path, h.speed));
        }

        var balls = new List<BallData>(level.balls!.Count);
        for (int i = 0; i < level.balls.Count; i++)
        {
            var b = level.balls[i];
            string at = $"balls[{i}]";
            if (b == null) Fail(at, "must be an object");
            var colour = ColourOf(b!.color, at + ".color", file).Ball;
            var pos = Point(b.position, at + ".position", MaxX, MaxY, file);
            balls.Add(new BallData(colour, pos));
        }

        var colours = BallColorTable.All;
        // counts runs parallel to BallColorTable.All, and BallCounts keeps that order. The range
        // is tested even when the balls are listed one by one, so a bad count is refused there
        // too.
        int[] counts = colours.Select(c => c.FileCount(level)).ToArray();
        for (int c = 0; c < counts.Length; c++)
            if (counts[c] < 0 || counts[c] > MaxBalls) Fail(colours[c].CountField, $"must be a whole number from 0 to {MaxBalls}");

        if (level.regenerateAtStart)
        {
            if (balls.Count > 0) Fail("balls", "give either balls or regenerateAtStart, not both");
            // Counts can each be in range and still be too many together: 40 white and 30 red make
            // 70, above 60. The sum belongs to no single colour, so the message names the first
            // colour's field.
            int total = counts.Sum();
            if (total == 0) Fail("regenerateAtStart", "the ball counts are all 0: the level would start empty");
            if (total > MaxBalls) Fail(colours[0].CountField, $"the ball counts add up to {total}, more than {MaxBalls}");
            // A colour with a count of 0 makes no balls and so needs no hole.
            for (int c = 0; c < counts.Length; c++)
                if (counts[c] > 0 && !CanBeSunk(colours[c].Ball, holes)) Fail(colours[c].CountField, NoHoleFor(colours[c].Ball));
        }
        else
        {
            if (balls.Count == 0) Fail("balls", "a level needs balls, or regenerateAtStart with ball counts");
            if (balls.Count > MaxBalls) Fail("balls", $"at most {MaxBalls} balls");
            // Each entry of the file was added in order, so i is also the ball's index in the
            // file.
            for (int i = 0; i < balls.Count; i++)
                if (!CanBeSunk(balls[i].Color, holes)) Fail($"balls[{i}].color", NoHoleFor(balls[i].Color));
        }

        if (level.initText == null) Fail("initText", "must be a text (or left out)");

        // BallCounts is filled in either mode, with LevelFile's defaults for counts left out, so
        // RegenerateAtStart tells whether the counts apply.
        return new LevelData
        {
            Name = name,
            File = file,
            InitText = level.initText!,
            Ideas = level.ideas,
            Walls = walls,
            Posts = posts,
            Arcs = arcs,
            Holes = holes,
            Balls = balls,
            RegenerateAtStart = level.regenerateAtStart,
            BallCounts = counts,
        };
    }

    private static string NoHoleFor(BallColor c)
        => $"no hole of the level can take a {c} ball (it needs a {c} hole, or a white hole and no {c} hole)";

    /// <summary>Whether some hole of the level catches a ball of this colour (white balls go anywhere).</summary>
    public static bool CanBeSunk(BallColor colour, IReadOnlyList<HoleData> holes)
    {
        if (holes.Count == 0) return false;
        if (colour == BallColor.white) return true;
        bool white = false;
        foreach (var h in holes)
        {
            if (BallColorTable.Matches(h.Type, colour)) return true;
            white |= h.Type == HoleType.white;
        }
        // Reached only when no hole matched the colour, which is when a white hole takes coloured
        // balls. A red ball with a white and a blue hole gives true; with blue and yellow holes,
        // false.
        return white;
    }

    /// <summary>
    /// Returns the whole colour row, from which Check takes Hole for a hole and Ball for a ball. An
    /// absent colour and an unknown one get different messages.
    /// </summary>
    private static BallColorRow ColourOf(string? text, string field, string file)
    {
        if (text == null) throw new LevelFileException(file, field, $"missing ({BallColorTable.NameList()})");
        return BallColorTable.Named(text)
            ?? throw new LevelFileException(file, field, $"unknown colour {LogText.Quote(text)} ({BallColorTable.NameList()})");
    }

    internal static Vector2 Point(float[]? values, string field, float maxX, float maxY, string file)
    {
        if (values == null) throw new LevelFileException(file, field, "missing: give [x, y]");
        if (values.Length != 2) throw new LevelFileException(file, field, $"must be two numbers [x, y], not {values.Length.ToString(CultureInfo.InvariantCulture)}");
        float x = values[0], y = values[1];
        // Must come before the range test, because comparisons with NaN are false and would let it
        // pass.
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new LevelFileException(file, field, "must be finite numbers");
        // The limits are inclusive: with maxX 2.6, an x of 2.6 passes and 2.7 is refused.
        // Invariant formatting keeps the decimal point whatever the system's culture.
        if (MathF.Abs(x) > maxX || MathF.Abs(y) > maxY)
            throw new LevelFileException(file, field, FormattableString.Invariant($"[{x}, {y}] lies outside the field (|x| ≤ {maxX}, |y| ≤ {maxY})"));
        return new Vector2(x, y);
    }
}
