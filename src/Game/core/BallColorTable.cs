/// <summary>A ball's colour; the values equal those of <see cref="HoleType"/> and index <see cref="BallColorTable.All"/>.</summary>
public enum BallColor
{
    white = 0,
    red = 1,
    blue = 2,
    yellow = 3,
}

/// <summary>Which balls a hole takes; the values equal those of <see cref="BallColor"/>.</summary>
public enum HoleType
{
    white = 0,
    red = 1,
    blue = 2,
    yellow = 3,
}

/// <summary>
/// Everything that belongs to one ball colour: its hole, its name in level files, the level file's count field and
/// the controller's fields made from it, its look on the board and on the settings screens. A new colour is one
/// more value in each enum, one more row here, and the two fields each row points at; whatever reads colours
/// (the level loader, the level scene, the controller, the autoplayer, the replay reader, the forge) walks this
/// table, and the table's tests fail when the enums and the rows disagree.
/// </summary>
public sealed class BallColorRow
{
    public required BallColor Ball { get; init; }
    public required HoleType Hole { get; init; }

    /// <summary>The colour's name in level files ("red"), also the name of its template and of its text key.</summary>
    public required string Name { get; init; }

    /// <summary>The level file's field with the count of balls made at the start ("redBalls").</summary>
    public required string CountField { get; init; }

    public required Func<LevelFile, int> FileCount { get; init; }

    /// <summary>The controller's count of this colour (set from the level file, read when the balls are made).</summary>
    public required Func<SceneController, int> GetCount { get; init; }
    public required Action<SceneController, int> SetCount { get; init; }

    /// <summary>The controller's template of a ball of this colour.</summary>
    public required Func<SceneController, GameObject?> GetTemplate { get; init; }
    public required Action<SceneController, GameObject?> SetTemplate { get; init; }

    /// <summary>The ball's and the hole's colour on the board.</summary>
    public required Color Board { get; init; }

    /// <summary>The colour's swatch in the menus (lighter than on the board, to read on the dark panels).</summary>
    public required Color Swatch { get; init; }

    /// <summary>
    /// The shape that marks the colour on balls and holes, for players who do not tell the colours apart; the
    /// renderer hands its value to the board's shader as the symbol's index.
    /// </summary>
    public required SurfaceSymbol Symbol { get; init; }

    /// <summary>The text key of the colour's name in the language files.</summary>
    public string TextKey => "colours." + Name;
}

/// <summary>The table of ball colours, in the order of their values.</summary>
public static class BallColorTable
{
    public static IReadOnlyList<BallColorRow> All { get; } =
    [
        new()
        {
            Ball = BallColor.white, Hole = HoleType.white, Name = "white",
            CountField = "whiteBalls", FileCount = f => f.whiteBalls,
            GetCount = c => c.whiteBalls, SetCount = (c, n) => c.whiteBalls = n,
            GetTemplate = c => c.whiteBallTemplate, SetTemplate = (c, t) => c.whiteBallTemplate = t,
            Board = Color.FromRgb(0xF4F1E8), Swatch = Color.FromRgb(0xF4EEE3), Symbol = SurfaceSymbol.Circle,
        },
        new()
        {
            Ball = BallColor.red, Hole = HoleType.red, Name = "red",
            CountField = "redBalls", FileCount = f => f.redBalls,
            GetCount = c => c.redBalls, SetCount = (c, n) => c.redBalls = n,
            GetTemplate = c => c.redBallTemplate, SetTemplate = (c, t) => c.redBallTemplate = t,
            Board = Color.FromRgb(0xD8322E), Swatch = Color.FromRgb(0xE0564C), Symbol = SurfaceSymbol.Triangle,
        },
        new()
        {
            Ball = BallColor.blue, Hole = HoleType.blue, Name = "blue",
            CountField = "blueBalls", FileCount = f => f.blueBalls,
            GetCount = c => c.blueBalls, SetCount = (c, n) => c.blueBalls = n,
            GetTemplate = c => c.blueBallTemplate, SetTemplate = (c, t) => c.blueBallTemplate = t,
            Board = Color.FromRgb(0x2F6BDB), Swatch = Color.FromRgb(0x4C90E0), Symbol = SurfaceSymbol.Square,
        },
        new()
        {
            Ball = BallColor.yellow, Hole = HoleType.yellow, Name = "yellow",
            CountField = "yellowBalls", FileCount = f => f.yellowBalls,
            GetCount = c => c.yellowBalls, SetCount = (c, n) => c.yellowBalls = n,
            GetTemplate = c => c.yellowBallTemplate, SetTemplate = (c, t) => c.yellowBallTemplate = t,
            Board = Color.FromRgb(0xF2C52A), Swatch = Color.FromRgb(0xF2C94C), Symbol = SurfaceSymbol.Star,
        },
    ];

    /// <summary>How many ball colours there are.</summary>
    public static int Count => All.Count;

    public static BallColorRow Of(BallColor colour) => All[(int)colour];

    public static BallColorRow Of(HoleType type) => All[(int)type];

    /// <summary>The ball colour a hole type takes.</summary>
    public static BallColor BallOf(HoleType type) => Of(type).Ball;

    /// <summary>Whether a hole of this type is the ball's own colour.</summary>
    public static bool Matches(HoleType type, BallColor colour) => Of(type).Ball == colour;

    /// <summary>The row of a colour's name in a level file; null for a name that is no colour.</summary>
    public static BallColorRow? Named(string? name)
    {
        foreach (var row in All)
            if (row.Name == name) return row;
        return null;
    }

    /// <summary>The colours' names as a message lists them: "white, red, blue or yellow".</summary>
    public static string NameList()
    {
        var names = All.Select(r => r.Name).ToArray();
        return names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    /// <summary>The colours other than white, which only their own holes (or a white one) take.</summary>
    public static IEnumerable<BallColorRow> Coloured => All.Where(r => r.Ball != BallColor.white);
}
