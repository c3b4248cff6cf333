/// <summary>A level file read and checked: everything a level scene is built from.</summary>
public sealed class LevelData
{
    public required string Name { get; init; }

    /// <summary>The file it was read from.</summary>
    public required string File { get; init; }

    public string InitText { get; init; } = "";

    /// <summary>The ideas the level shows, as its file names them.</summary>
    public IReadOnlyList<string> Ideas { get; init; } = [];
    /// <summary>
    /// Everything a ball rolls against inside the field, as boxes: the level's walls, then the pieces of its curved
    /// walls and of its posts (see <see cref="WallData.Part"/>).
    /// </summary>
    public IReadOnlyList<WallData> Walls { get; init; } = [];

    public IReadOnlyList<PostData> Posts { get; init; } = [];
    public IReadOnlyList<ArcData> Arcs { get; init; } = [];
    public IReadOnlyList<HoleData> Holes { get; init; } = [];
    public IReadOnlyList<BallData> Balls { get; init; } = [];
    public bool RegenerateAtStart { get; init; }

    /// <summary>The counts of balls made at the start, one a colour, indexed by <see cref="BallColor"/>.</summary>
    public IReadOnlyList<int> BallCounts { get; init; } = new int[BallColorTable.Count];

    /// <summary>How many balls the level starts with.</summary>
    public int StartBallCount => RegenerateAtStart ? BallCounts.Sum() : Balls.Count;
}

/// <summary>A box standing on the board: a wall of the level, or a piece of one of its curved walls or posts.</summary>
public readonly record struct WallData(Vector2 Position, Vector2 Size, float Rotation, WallPart Part = WallPart.Wall);

/// <summary>What a box of <see cref="LevelData.Walls"/> belongs to: posts are drawn round, from <see cref="LevelData.Posts"/>.</summary>
public enum WallPart { Wall, Arc, Post }

public readonly record struct PostData(Vector2 Position, float Radius);

/// <summary>A curved wall: degrees anticlockwise from <see cref="From"/> to <see cref="To"/> (To &gt; From).</summary>
public readonly record struct ArcData(Vector2 Center, float Radius, float From, float To, float Thickness);

public readonly record struct HoleData(HoleType Type, Vector2 Position, Vector2? PathPoint, float Speed);

public readonly record struct BallData(BallColor Color, Vector2 Position);

/// <summary>A level file that cannot be played: the message names the file and the field.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string field, string problem, int line = 0)
        : base(Compose(file, field, problem, line))
    {
        FileName = file;
        Field = field;
        Line = line;
    }

    public string FileName { get; }
    public string Field { get; }

    /// <summary>1-based line of the problem, 0 when not known.</summary>
    public int Line { get; }

    private static string Compose(string file, string field, string problem, int line)
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        return field.Length > 0 ? $"{where}: {field}: {problem}" : $"{where}: {problem}";
    }
}
