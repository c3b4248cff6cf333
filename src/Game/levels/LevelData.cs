/// <summary>A level file read and checked: everything a level scene is built from.</summary>
public sealed class LevelData
{
    public required string Name { get; init; }

    /// <summary>The file it was read from.</summary>
    public required string File { get; init; }

    public string InitText { get; init; } = "";
    public IReadOnlyList<WallData> Walls { get; init; } = [];
    public IReadOnlyList<HoleData> Holes { get; init; } = [];
    public IReadOnlyList<BallData> Balls { get; init; } = [];
    public bool RegenerateAtStart { get; init; }

    /// <summary>The counts of balls made at the start, one a colour, indexed by <see cref="BallColor"/>.</summary>
    public IReadOnlyList<int> BallCounts { get; init; } = new int[BallColorTable.Count];

    /// <summary>How many balls the level starts with.</summary>
    public int StartBallCount => RegenerateAtStart ? BallCounts.Sum() : Balls.Count;
}

public readonly record struct WallData(Vector2 Position, Vector2 Size, float Rotation);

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
