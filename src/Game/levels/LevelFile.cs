using System.Text.Json.Serialization;

/// <summary>
/// What the author of a level scene sets, as kept in content/levels/NAME.json: the walls and obstacles inside the
/// field, the holes, and either the balls or the counts of balls made at the start, plus the intro key.
/// Positions are board coordinates (x across, y up the portrait screen); depths are fixed by the game.
/// </summary>
public sealed class LevelFile
{
    /// <summary>Key of the level intro text in the language catalog; empty means no intro.</summary>
    public string initText { get; set; } = "";

    /// <summary>The ideas the level shows (names of <see cref="LevelIdeas"/>); for its authors and the checks of a pack.</summary>
    public List<string> ideas { get; set; } = [];

    public List<LevelWall> walls { get; set; } = [];

    /// <summary>Round posts standing on the board.</summary>
    public List<LevelPost> posts { get; set; } = [];

    /// <summary>Curved walls: pieces of rings.</summary>
    public List<LevelArc> arcs { get; set; } = [];

    public List<LevelHole> holes { get; set; } = [];

    public List<LevelBall> balls { get; set; } = [];

    /// <summary>When true, the level starts by making its balls at random free spots in the counts below.</summary>
    public bool regenerateAtStart { get; set; }

    public int whiteBalls { get; set; } = 10;
    public int redBalls { get; set; } = 1;
    public int blueBalls { get; set; } = 1;
    public int yellowBalls { get; set; } = 1;
}

/// <summary>A wall or obstacle: a box standing on the board.</summary>
public sealed class LevelWall
{
    /// <summary>Centre, [x, y].</summary>
    public float[]? position { get; set; }

    /// <summary>Width and height, [w, h].</summary>
    public float[]? size { get; set; }

    /// <summary>Turn about the view axis, in degrees.</summary>
    public float rotation { get; set; }
}

/// <summary>A round post: a short pillar standing on the board.</summary>
public sealed class LevelPost
{
    /// <summary>Centre, [x, y].</summary>
    public float[]? position { get; set; }

    public float radius { get; set; } = 0.2f;
}

/// <summary>A curved wall: the piece of a ring round <see cref="center"/> from angle <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class LevelArc
{
    /// <summary>Centre of the ring, [x, y].</summary>
    public float[]? center { get; set; }

    /// <summary>Radius of the wall's middle line.</summary>
    public float radius { get; set; }

    /// <summary>Start and end of the wall, in degrees anticlockwise from the x axis; the wall runs anticlockwise.</summary>
    public float from { get; set; }

    public float to { get; set; }

    public float thickness { get; set; } = 0.25f;
}

public sealed class LevelHole
{
    /// <summary>"white", "red", "blue" or "yellow".</summary>
    public string? type { get; set; }

    /// <summary>Where the hole starts, [x, y].</summary>
    public float[]? position { get; set; }

    /// <summary>The other end of its path, [x, y]; none for a hole that stays put.</summary>
    public float[]? pathPoint { get; set; }

    /// <summary>The hole's own speed factor along its path.</summary>
    public float speed { get; set; } = 1f;
}

public sealed class LevelBall
{
    /// <summary>"white", "red", "blue" or "yellow".</summary>
    public string? color { get; set; }

    /// <summary>[x, y].</summary>
    public float[]? position { get; set; }
}

[JsonSourceGenerationOptions(
    AllowDuplicateProperties = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    WriteIndented = true)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
