using System.Globalization;

namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// The screens' side of the game's moments: an intro that teaches the keys and starts with one press, the play
/// display, the win panel's entrance and stars, the new best's line and the music of each scene.
/// </summary>
public class FeelScreenTests
{
    private const string IntroLevel = """
        { "initText": "intro.white_holes",
          "holes": [ { "type": "white", "position": [0, 3.6] } ],
          "balls": [ { "color": "white", "position": [0, 1.2] } ] }
        """;

    private static GameObject Panel(string name) => GameObject.Find("LevelUI")!.transform.Find(name)!.gameObject;

    [Theory]
    [InlineData("return")]
    [InlineData("space")]
    [InlineData("up")]
    [InlineData("left")]
    public void OnePressOfEnterSpaceOrAnArrowStartsALevelFromItsIntro(string key)
    {
        using var world = ScreenWorld.Start();
        LevelFlowTests.Play(world, 0, 1, IntroLevel);
        Assert.True(Panel("IntroPanel").activeSelf);
        Assert.Equal(0f, Time.timeScale);

        world.Input.TapKey(key);
        world.Step();
        Assert.False(Panel("IntroPanel").activeSelf);
        Assert.True(Panel("InGamePanel").activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>The keycaps' faces on the intro now, in order; empty when the intro names no keys.</summary>
    private static List<string> Keycaps()
    {
        var keys = ScreenWorld.Child(Panel("IntroPanel"), "Keys");
        if (!keys.activeInHierarchy) return [];
        return [.. keys.GetComponentsInChildren<Text>().Where(t => t.name == "Face").Select(t => t.text)];
    }

    [Theory]
    [InlineData(0, 1, 0, true)]    // the first level of the first pack always names them
    [InlineData(1, 7, 0, true)]    // a first intro elsewhere, before any win
    [InlineData(1, 7, 1, false)]   // once a level is won, the other intros keep to their hint
    [InlineData(0, 1, 3, true)]
    public void TheFirstIntroNamesTheBoundKeysAsKeycaps(int pack, int level, int won, bool named)
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.PackCompleted(2), won));
        // A player who moved tilt-up to I: the intro shows the key as it is bound now.
        world.Engine.Controls.Bindings.TryBind(BoundAction.TiltUp, 1, "i");
        LevelFlowTests.Play(world, pack, level, IntroLevel);
        var caps = Keycaps();
        if (!named)
        {
            Assert.Empty(caps);
            return;
        }
        Assert.Contains("\u2191", caps);
        Assert.Contains("I", caps);
        Assert.DoesNotContain("W", caps);
        Assert.Contains(DesktopControlsUI.KeyText(world.Engine.Controls.Bindings[BoundAction.Pause, 0]), caps);
    }

    [Fact]
    public void ThePlayDisplayShowsTheLevelTheTimeTheBallsAndTheNextStarAndCanBeSwitchedOff()
    {
        using var world = ScreenWorld.Start();
        LevelFlowTests.Play(world, 0, 3);
        var display = world.One<PlayDisplay>();
        world.Step(60);
        Assert.Equal("Easy 3", display.levelName!.text);
        Assert.Equal("0:01", display.time!.text);
        Assert.Equal("Balls 1", display.ballsLeft!.text);
        // The next star's limit is the level's par, for three stars, while the run is under it.
        int par = (int)ParTable.Current.Of(Levels.SceneName(0, 3))!.Value;
        Assert.Equal($"\u2605\u2605\u2605 {par / 60}:{par % 60:00}", display.nextStar!.text);

        // Off in the settings: the next level has none, and the setting is kept with the desktop settings.
        PlayDisplay.Show = false;
        LevelFlowTests.Play(world, 0, 4);
        Assert.Empty(EngineObject.FindObjectsOfType<PlayDisplay>());
        Assert.Equal(0, world.Engine.DesktopSettings.GetInt(PlayDisplay.ShowKey, 1));
    }

    /// <summary>A hole in the top left corner and a ball start in the bottom left: the display's first two places.</summary>
    private const string CrowdedCorners = """
        { "holes": [ { "type": "white", "position": [-1.9, 4.3] }, { "type": "white", "position": [1.5, 0] } ],
          "balls": [ { "color": "white", "position": [-1.9, -4.4] }, { "color": "white", "position": [0.5, 0] } ] }
        """;

    [Theory]
    [InlineData(1080, 1920, "English")]
    [InlineData(1920, 1080, "English")]
    [InlineData(1080, 1920, "Arabic")]
    [InlineData(1920, 1080, "Arabic")]
    [InlineData(1920, 1080, "Japanese")]
    public void ThePlayDisplayKeepsClearOfThePauseButtonAndOfEveryHoleAndBallStart(int width, int height, string language)
    {
        using var world = ScreenWorld.Start(width, height, store: s => s.SetInt(PrefKeys.Orientation, width > height ? 1 : 0), start: false);
        world.Engine.DesktopSettings.SetString(LanguageSetting.Key, language);
        world.Boot();
        // A level that crowds the display's first places, then every shipped level.
        var levels = new List<(int Pack, int Level, string Json)> { (0, 2, CrowdedCorners) };
        for (int pack = 0; pack < Levels.PackCount; pack++)
            for (int level = 1; level <= Levels.LevelsPerPack; level++)
            {
                string file = Path.Combine(LevelLoader.DefaultFolder, Levels.SceneName(pack, level) + ".json");
                if (File.Exists(file)) levels.Add((pack, level, File.ReadAllText(file)));
            }
        Assert.True(levels.Count > 300, "the shipped levels were not found");
        var covered = new List<string>();
        foreach (var (pack, level, json) in levels)
        {
            LevelFlowTests.Play(world, pack, level, json);
            world.Step(3);
            string name = Levels.SceneName(pack, level);
            var box = world.One<PlayDisplay>().box!.screenRect;
            var pause = ScreenWorld.Child(Panel("InGamePanel"), "MenuButton").GetComponent<UIRect>()!.screenRect;
            var overlap = box.Intersect(pause);
            if (overlap.width > 0 && overlap.height > 0) covered.Add(name + " (the pause button)");
            if (Nearest(box) is { } at) covered.Add($"{name} ({at})");
        }
        Assert.True(covered.Count == 0, "the play display covers: " + string.Join(", ", covered));
    }

    /// <summary>The first hole (anywhere on its path) or ball start the rectangle covers, if any.</summary>
    private static string? Nearest(Rect box)
    {
        var controller = SceneController.instance;
        var cam = controller.mainCam!;
        float ppu = Screen.height / (2 * cam.orthographicSize);
        Vector2 OnScreen(Vector3 p)
        {
            var d = p - cam.transform.position;
            return new(Screen.width / 2f + Vector3.Dot(d, cam.transform.right) * ppu, Screen.height / 2f - Vector3.Dot(d, cam.transform.up) * ppu);
        }
        float Distance(Vector2 p)
        {
            float dx = MathF.Max(MathF.Max(box.x - p.X, 0), p.X - box.xMax);
            float dy = MathF.Max(MathF.Max(box.y - p.Y, 0), p.Y - box.yMax);
            return MathF.Sqrt(dx * dx + dy * dy);
        }
        foreach (var hole in controller.holes)
        {
            var a = OnScreen(hole.initPos);
            var b = hole.pathPoint ? OnScreen(hole.pathPos) : a;
            for (int k = 0; k <= 16; k++)
                if (Distance(Vector2.Lerp(a, b, k / 16f)) <= BoardLook.HoleRadius * ppu) return "hole " + hole.name;
        }
        foreach (var ball in controller.balls)
            if (Distance(OnScreen(ball.transform.position)) <= BoardLook.BallRadius * ppu) return "a ball's start";
        return null;
    }

    [Fact]
    public void TheWinPanelComesInAndItsStarsFillOneByOneEachWithATick()
    {
        using var world = ScreenWorld.Start();
            LevelFlowTests.Play(world, 0, 5);
            var tick = SoundManager.instance.starTickSound;
            world.Tilt(0, 0.5f);
            Assert.True(world.StepUntil(() => SceneController.instance.won, 600));
            var entrance = Panel("WinPanel").GetComponent<PanelEntrance>()!;
            Assert.InRange(entrance.Progress, 0f, 0.1f);
            Assert.InRange(entrance.Scale, PanelEntrance.StartScale - 0.01f, 0.95f);

            var stars = ScreenWorld.Child(Panel("WinPanel"), "Stars").GetComponent<StarRowUI>()!;
            var litAt = new List<int>();
            int ticks = world.Host.Audio.Started.Count(s => s == tick);
            for (int frame = 0; frame < 120; frame++)
            {
                world.Step();
                if (stars.Lit > litAt.Count) litAt.Add(frame);
            }
            Assert.Equal(1f, entrance.Progress);
            Assert.Equal(1f, entrance.Scale, 3);
            int earned = ParTable.Stars(RunRecorder.Current!.PlayTime, ParTable.Current.Of(Levels.SceneName(0, 5)));
            Assert.InRange(earned, 2, 3);
            Assert.Equal(earned, stars.Lit);
            Assert.Equal(earned, litAt.Count);
            Assert.Equal(earned, world.Host.Audio.Started.Count(s => s == tick) - ticks);
            // None before the panel is in; one step apart after.
            Assert.True(litAt[0] >= PanelEntrance.Seconds * 60 - 1, "a star filled before the panel was in");
            Assert.All(litAt.Zip(litAt.Skip(1)), p => Assert.InRange(p.Second - p.First, StarReveal.StepSeconds * 60 - 1, StarReveal.StepSeconds * 60 + 1));
    }

    [Theory]
    [InlineData("en", "New best!", 3.24f, "New best! \u200E\u22123.2 s")]
    [InlineData("de", "Neue Bestzeit!", 3.26f, "Neue Bestzeit! \u200E\u22123,3 s")]
    [InlineData("ar", "رقم قياسي جديد!", 0.04f, "رقم قياسي جديد! \u200E\u22120\u066B0 s")]
    [InlineData("en", "New best!", -1f, "New best! \u200E\u22120.0 s")]   // never a gain below nothing
    public void ANewBestSaysItsGainInTheLanguagesNumbers(string culture, string words, float gain, string expected)
        => Assert.Equal(expected, NewBestLine.Compose(words, gain, CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void ANewBestIsALineOfItsOwnInItsOwnColourThatNeverWraps()
    {
        using var world = ScreenWorld.Start();
        LevelFlowTests.Play(world, 0, 6);
        LevelFlowTests.Win(world);
        var line = ScreenWorld.Child(Panel("WinPanel"), "NewBest").GetComponent<Text>()!;
        Assert.False(line.gameObject.activeSelf);   // a first win has no best to beat
        Assert.False(line.wrap);
        Assert.NotEqual(ScreenWorld.Child(Panel("WinPanel"), "Title").GetComponent<Text>()!.color, line.color);
    }

    [Theory]
    [InlineData(0, MusicTrack.Easy)]
    [InlineData(1, MusicTrack.Medium)]
    [InlineData(2, MusicTrack.Hard)]
    public void EachPackPlaysItsOwnLoopAndTheMenusTheirs(int pack, MusicTrack track)
    {
        using var world = ScreenWorld.Start();
        Assert.Equal(MusicTrack.Menu, SoundManager.instance.musicDeck!.Wanted);
        LevelFlowTests.Play(world, pack, 1);
        Assert.Equal(track, SoundManager.instance.musicDeck!.Wanted);
        world.Click(ScreenWorld.ButtonIn(Panel("InGamePanel"), "MenuButton"));
        world.Click(ScreenWorld.ButtonIn(Panel("PausePanel"), "MainMenu"));
        Assert.True(world.StepUntil(() => world.SceneName == MenuScene.SceneName, 10));
        world.Step(2);
        Assert.Equal(MusicTrack.Menu, SoundManager.instance.musicDeck!.Wanted);
    }
}
