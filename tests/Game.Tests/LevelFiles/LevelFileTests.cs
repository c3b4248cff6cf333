/*
 * Checks the level reader at three depths. Most tests hand JSON text straight to LevelLoader.Parse
 * and compare the resulting records, or the field, line and message of the LevelFileException.
 * Others write files into a GameWorld's own folder, to see how real paths are named and how the
 * running menu survives a level that cannot be loaded. The last one loads each level of the
 * default folder and compares its counts with the scene built from it.
 */
using System.Text;
using Tiltfall.Game.Tests.Gameplay;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>Level files: what a good one gives, and how a bad one is refused with its file and field named.</summary>
public class LevelFileTests
{
    /// <summary>
    /// Several tests lean on this text: its order and values are compared one by one, and its two
    /// holes are counted again behind a byte order mark. The white hole leaves out pathPoint and
    /// speed, and regenerateAtStart is absent, so that the defaults are tested too.
    /// </summary>
    private const string Good = """
        {
          "initText": "intro_first",
          // comments and trailing commas are allowed, for the authors' sake
          "walls": [ { "position": [0, 1], "size": [3, 0.3], "rotation": 15 } ],
          "holes": [
            { "type": "white", "position": [0, 3] },
            { "type": "red", "position": [-1, -2], "pathPoint": [1, -2], "speed": 0.5 },
          ],
          "balls": [ { "color": "white", "position": [0, -4] }, { "color": "red", "position": [1, -4] } ]
        }
        """;

    /// <summary>
    /// Nothing is read from disk: the path is only a name handed over with the bytes, and the
    /// refusal tests expect to find it at the start of the message.
    /// </summary>
    private static LevelData Parse(string json) => LevelLoader.Parse(Encoding.UTF8.GetBytes(json), "content/levels/e0s4.json", "e0s4");

    [Fact]
    public void AGoodFileGivesEverythingItsAuthorSet()
    {
        var level = Parse(Good);
        Assert.Equal("intro_first", level.InitText);
        Assert.Equal(new WallData(new Vector2(0, 1), new Vector2(3, 0.3f), 15), level.Walls[0]);
        // With no pathPoint or speed in the file, the hole gets null and a speed of 1.
        Assert.Equal(new HoleData(HoleType.white, new Vector2(0, 3), null, 1), level.Holes[0]);
        Assert.Equal(new HoleData(HoleType.red, new Vector2(-1, -2), new Vector2(1, -2), 0.5f), level.Holes[1]);
        Assert.Equal([new BallData(BallColor.white, new Vector2(0, -4)), new BallData(BallColor.red, new Vector2(1, -4))], level.Balls);
        Assert.False(level.RegenerateAtStart);
    }

    /// <summary>
    /// Each row gives the JSON, the path of the field to be blamed and a piece of the message; an
    /// empty path means the document as a whole. Some rows hold a second fault, and the expected
    /// field then fixes which one is reported. The purple hole comes with an empty balls list, yet
    /// holes[0].type must be named, so a fault in an item wins over the check that the level has
    /// balls.
    /// </summary>
    [Theory]
    [InlineData("""{ "holes": [ { "type": "purple", "position": [0, 0] } ], "balls": [] }""", "holes[0].type", "unknown colour")]
    [InlineData("""{ "holes": [ { "position": [0, 0] } ], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "holes[0].type", "missing")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 9] } ], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "holes[0].position", "outside the field")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0] } ], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "holes[0].position", "two numbers")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0], "speed": -1 } ], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "holes[0].speed", "0 to 10")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0], "sped": 2 } ], "balls": [] }""", "holes[0].sped", "not a field")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, "up"] } ], "balls": [] }""", "holes[0].position[1]", "wrong kind")]
    [InlineData("""{ "holes": [], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "holes", "at least one hole")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "balls": [] }""", "balls", "needs balls")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "balls": [ { "color": "pink", "position": [0, 1] } ] }""", "balls[0].color", "unknown colour")]
    [InlineData("""{ "holes": [ { "type": "red", "position": [0, 0] } ], "balls": [ { "color": "blue", "position": [0, 1] } ] }""", "balls[0].color", "no hole of the level can take a blue ball")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "walls": [ { "position": [0, 1], "size": [0, 1] } ], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "walls[0].size", "greater than 0")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "walls": [ { "size": [1, 1] } ], "balls": [ { "color": "white", "position": [0, 1] } ] }""", "walls[0].position", "missing")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "regenerateAtStart": true, "whiteBalls": 0, "redBalls": 0, "blueBalls": 0, "yellowBalls": 0 }""", "regenerateAtStart", "all 0")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "regenerateAtStart": true, "whiteBalls": 61 }""", "whiteBalls", "0 to 60")]
    [InlineData("""{ "holes": [ { "type": "red", "position": [0, 0] } ], "regenerateAtStart": true, "whiteBalls": 2, "redBalls": 1, "blueBalls": 1, "yellowBalls": 0 }""", "blueBalls", "blue ball")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "regenerateAtStart": true, "balls": [ { "color": "white", "position": [0, 1] } ] }""", "balls", "not both")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "balls": [ { "color": "white", "position": [0, 1] } ], "initText": null }""", "initText", "text")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ] "balls": [] }""", "", "not valid JSON")]
    [InlineData("""{ "holes": 7, "balls": [] }""", "holes", "wrong kind: it must be a list")]
    [InlineData("""{ "holes": [ { "type": 3, "position": [0, 0] } ], "balls": [] }""", "holes[0].type", "it must be a colour name")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "balls": [ { "color": "white", "position": "here" } ] }""", "balls[0].position", "it must be two numbers")]
    [InlineData("""{ "holes": [ { "type": "white", "position": [0, 0] } ], "holes": [ { "type": "red", "position": [0, 0] } ], "balls": [] }""", "holes", "given twice")]
    [InlineData("""{ "holes": [ { "type": "white", "type": "red", "position": [0, 0] } ], "balls": [] }""", "holes[0].type", "given twice")]
    [InlineData("""[1, 2]""", "", "wrong kind")]
    [InlineData("""null""", "", "no level")]
    [InlineData("", "", "not valid JSON")]
    [MemberData(nameof(RangeChecks))]
    public void ABadFileIsRefusedNamingTheFileAndTheField(string json, string field, string problem)
    {
        // Assert.Throws wants exactly this type, so a JSON or cast exception escaping from the
        // reader fails the row.
        var e = Assert.Throws<LevelFileException>(() => Parse(json));
        Assert.Equal(field, e.Field);
        Assert.StartsWith("content/levels/e0s4.json", e.Message);
        Assert.Contains(problem, e.Message);
        // A fault of the whole document has no field, so there is no "field: " part to look for.
        if (field.Length > 0) Assert.Contains(field + ": ", e.Message);
    }

    /// <summary>
    /// One valid item of each kind. The white hole can take the white ball, so a level made of
    /// these loads, and a range test swaps in just the part it wants refused.
    /// </summary>
    private const string OneHole = """{ "type": "white", "position": [0, 0] }""";
    private const string OneBall = """{ "color": "white", "position": [0, 1] }""";
    private const string OneWall = """{ "position": [0, -1], "size": [1, 0.2] }""";

    /// <summary>
    /// The defaults give a level that loads, with an empty walls list. A caller replaces one list
    /// by name, as in Level(balls: ...), so a refusal can only come from that list.
    /// </summary>
    private static string Level(string holes = OneHole, string balls = OneBall, string walls = "")
        => $$"""{ "holes": [ {{holes}} ], "balls": [ {{balls}} ], "walls": [ {{walls}} ] }""";

    /// <summary>
    /// Repeats one item as the inside of a JSON list, without brackets. The copies share one
    /// position, which is fine for testing counts: the reader accepts 64 walls on the same spot.
    /// </summary>
    private static string Times(string item, int n) => string.Join(", ", Enumerable.Repeat(item, n));

    /// <summary>The limits of the field and of the counts, each just past its edge (the edge itself loads: see below).</summary>
    public static TheoryData<string, string, string> RangeChecks => new()
    {
        { Level(balls: """{ "color": "white", "position": [2.61, 0] }"""), "balls[0].position", "outside the field" },
        { Level(balls: """{ "color": "white", "position": [0, -4.81] }"""), "balls[0].position", "outside the field" },
        { Level(holes: """{ "type": "white", "position": [-2.7, 0] }"""), "holes[0].position", "outside the field" },
        { Level(holes: """{ "type": "white", "position": [0, 0], "pathPoint": [0, 4.9], "speed": 1 }"""), "holes[0].pathPoint", "outside the field" },
        { Level(holes: """{ "type": "white", "position": [0, 0], "pathPoint": [-3, 0], "speed": 1 }"""), "holes[0].pathPoint", "outside the field" },
        { Level(walls: """{ "position": [8.5, 0], "size": [1, 1] }"""), "walls[0].position", "outside the field" },
        { Level(holes: """{ "type": "white", "position": [0, 0], "speed": 10.01 }"""), "holes[0].speed", "0 to 10" },
        { Level(walls: Times(OneWall, LevelLoader.MaxWalls + 1)), "walls", "at most 64 walls" },
        { Level(holes: Times(OneHole, LevelLoader.MaxHoles + 1)), "holes", "at most 16 holes" },
        { Level(balls: Times(OneBall, LevelLoader.MaxBalls + 1)), "balls", "at most 60 balls" },
        { """{ "holes": [ { "type": "white", "position": [0, 0] } ], "regenerateAtStart": true, "whiteBalls": 30, "redBalls": 31 }""", "whiteBalls", "more than 60" },
    };

    [Fact]
    public void TheEdgesOfTheRangesLoad()
    {
        // Every limit is met at once: opposite corners of the field, the top speed and the full
        // count of each list. A comparison that excluded its own edge would refuse this level.
        var level = Parse(Level(
            holes: Times("""{ "type": "white", "position": [-2.6, 4.8], "pathPoint": [2.6, -4.8], "speed": 10 }""", LevelLoader.MaxHoles),
            balls: Times("""{ "color": "white", "position": [2.6, -4.8] }""", LevelLoader.MaxBalls),
            walls: Times(OneWall, LevelLoader.MaxWalls)));
        // The counts are written out as numbers while the lists are built from the constants, so
        // changing a limit in LevelLoader fails here until the new number is entered on purpose.
        Assert.Equal((16, 60, 64), (level.Holes.Count, level.Balls.Count, level.Walls.Count));
        // The corner must come back exactly. As a float 4.8 is about 4.8000002, so the limit has
        // to be compared as a float too, or the edge would count as outside.
        Assert.Equal(new HoleData(HoleType.white, new Vector2(-2.6f, 4.8f), new Vector2(2.6f, -4.8f), 10), level.Holes[0]);
    }

    [Fact]
    public void AByteOrderMarkFromATextEditorIsAccepted()
    {
        // The three bytes of the UTF-8 mark are put in by hand because Encoding.UTF8.GetBytes does
        // not write them.
        var level = LevelLoader.Parse([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)], "content/levels/e0s4.json", "e0s4");
        Assert.Equal(2, level.Holes.Count);
    }

    [Fact]
    public void AFileOfAnotherFolderIsNamedAsRead()
    {
        using var world = GameWorld.Create();
        world.WriteLevel("e0s1", """{ "holes": [] }""");
        string read = LevelLoader.FileOf(world.LevelsFolder, "e0s1");
        // The message must open with the path that FileOf gives for this folder, so an author can
        // find the file that was really read. The next check asks the same for e0s9, which was
        // never written: a missing file has to arrive as a LevelFileException, not as an I/O
        // exception.
        Assert.StartsWith(read + ": holes: ", Assert.Throws<LevelFileException>(() => LevelLoader.Load(world.LevelsFolder, "e0s1")).Message);
        Assert.StartsWith(LevelLoader.FileOf(world.LevelsFolder, "e0s9") + ": ", Assert.Throws<LevelFileException>(() => LevelLoader.Load(world.LevelsFolder, "e0s9")).Message);
    }

    [Fact]
    public void ASyntaxErrorNamesItsLine()
    {
        var e = Assert.Throws<LevelFileException>(() => Parse("{\n  \"holes\": [\n    { \"type\": \"white\" \"position\": [0, 0] }\n  ]\n}"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("content/levels/e0s4.json:3: ", e.Message);
    }

    [Fact]
    public void AMissingOrBadLevelIsRefusedLoggedAndTheMenuGoesOn()
    {
        using var world = GameWorld.Create();
        world.WriteLevel("e0s1", """{ "holes": [ { "type": "white", "position": [0, 0] } ], "balls": [ { "color": "purple", "position": [0, 1] } ] }""");
        // The menu must be running first: it is the scene that has to stay active when a load is
        // refused.
        GameScenes.StartMenu(world.Engine);
        world.Step();

        // Two ways to fail: e0s1 exists but has a ball of an unknown colour, e0s2 has no file.
        // Trying them in turn also shows that the first refusal leaves the menu able to take
        // another request.
        foreach (var name in new[] { "e0s1", "e0s2" })
        {
            SceneManager.LoadScene(name);
            world.Step();
            Assert.Equal(MenuScene.SceneName, SceneManager.GetActiveScene().name);
            Assert.True(GameRules.instance.IsLive());
        }
        var log = world.Engine.Log.Lines;
        Assert.Contains(log, l => l.Contains("e0s1.json: balls[0].color: unknown colour \"purple\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("e0s2.json: the level file is missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases come from listing the folder, so a new level file there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> ShippedLevels() => [.. LevelLoader.ListLevels(LevelLoader.DefaultFolder)];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevelLoadsAndBuildsItsScene(string name)
    {
        // Loaded directly, apart from the engine, to give the counts that the scene is compared
        // with below.
        var level = LevelLoader.Load(LevelLoader.DefaultFolder, name);
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        Assert.True(GameScenes.StartInLevel(host.Engine, name, out _));
        host.Step(3);
        Assert.Equal(name, SceneManager.GetActiveScene().name);
        Assert.Equal(level.Holes.Count, SceneController.instance.holes.Length);
        // StartBallCount is used instead of Balls.Count because a level with regenerateAtStart
        // gives ball counts per colour and has an empty Balls list.
        Assert.Equal(level.StartBallCount, SceneController.instance.balls.Count);
        // A scene can have the right counts and still have logged a fault while being built or in
        // its first three frames, so the log is checked as well.
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }
}
