/*
 * Tests best times, star counts and the screens that show them. Some tests call BestTimes and
 * ParTable directly with a temporary folder; the others drive a ScreenWorld, clicking buttons,
 * tilting the device and stepping frames until the win panel shows. In those, RunRecorder.Current
 * measures the run, BestTimes.Current keeps the time, and the win screen, level selection and main
 * menu must agree with both. The recorder has to be fetched again after a restart, because each
 * run is read from the current one.
 */
using Tiltfall.Game.Tests.Screens;

namespace Tiltfall.Game.Tests.Records;

/// <summary>Best times, stars and the screens that show them, played as a player plays.</summary>
public class RecordsTests
{
    /// <summary>Starts level 1 of the easy pack from its level selection and dismisses nothing (the quick level has no intro).</summary>
    private static void PlayQuickLevel(ScreenWorld world)
    {
        // Each click needs a step after it before the next screen is used: the first opens the
        // pack's level selection, the second loads the scene, which is awaited by name. Callers
        // must have written e0s0 beforehand with WriteLevel.
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.MainMenuName), "Pack0"));
        world.Step();
        var select = world.MenuScreen(MenuScreens.SelectLevelNames[0]);
        world.Click(ScreenWorld.ButtonIn(select, "Level1"));
        Assert.True(world.StepUntil(() => world.SceneName == "e0s0", 5));
    }

    /// <summary>
    /// Used as a polling condition while scenes change, so a missing controller or win panel counts
    /// as not won instead of throwing.
    /// </summary>
    private static bool Won() => SceneController.instance is { } c && c.winUI != null && c.winUI.activeSelf;

    [Fact]
    public void The_clock_counts_play_only_never_the_pause_and_stops_at_the_win()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e0s0");
        PlayQuickLevel(world);
        var recorder = RunRecorder.Current!;
        world.Step(20);
        float before = recorder.PlayTime;
        // Twenty frames at 60 a second are 0.333 s; the range of 0.325 to 0.358 s allows about one
        // frame either way.
        Assert.InRange(before, 19.5f / 60, 21.5f / 60);

        // Paused for five seconds, the device leaned all the while: neither the clock nor the balls move.
        InGameUI.instance!.Menu();
        // The lean is set while paused and stays set after Back. If the pause let the balls move,
        // they could reach the hole during these 300 frames; once play resumes, the same lean
        // brings the win.
        world.Tilt(0, 0.5f);
        world.Step(300);
        Assert.Equal(before, recorder.PlayTime, 4);
        Assert.False(Won());
        world.One<ToMainMenuUI>().Back();

        // The condition counts its own calls, which gives the number of frames played after the
        // pause without reading the clock under test.
        int frames = 0;
        Assert.True(world.StepUntil(() => { frames++; return Won(); }, 600));
        // Half a second more after the win. A clock still running would gain 30 frames and leave
        // the range below, which allows only one frame above the count.
        world.Step(30);
        Assert.True(recorder.Finished);
        // With 100 frames counted, the clock must have gained between 98/60 = 1.633 s and 101/60 =
        // 1.683 s.
        Assert.InRange(recorder.PlayTime, before + (frames - 2) / 60f, before + (frames + 1) / 60f);
        // The kept time must equal the recorder's exactly, with no rounding on the way into the
        // table.
        Assert.Equal(recorder.PlayTime, BestTimes.Current.Of("e0s0"));
    }

    [Fact]
    public void A_packs_stars_count_its_first_and_its_last_level()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-best-" + Guid.NewGuid().ToString("N"));
        using var log = new EngineLog();
        try
        {
            var best = BestTimes.Load(folder, log);
            var par = new ParTable();
            // The two ends of the pack are where a loop over its levels would slip by one; leaving
            // out either level loses its stars from the sums below.
            string first = Levels.SceneName(1, 1), last = Levels.SceneName(1, Levels.LevelsPerPack);
            par.Set(first, 10f, "");
            par.Set(last, 10f, "");
            Assert.Equal(0, best.PackStars(1, par));
            // The sum runs 0, then 3 for 9 s against a par of 10, then 5 when 15 s adds two stars.
            // The last offer belongs to pack 2 and must leave pack 1 at 5.
            best.Offer(last, 9f);   // at par: three stars
            Assert.Equal(3, best.PackStars(1, par));
            best.Offer(first, 15f); // within twice the par: two
            Assert.Equal(5, best.PackStars(1, par));
            best.Offer(Levels.SceneName(2, 1), 1f); // another pack's
            Assert.Equal(5, best.PackStars(1, par));
        }
        finally
        {
            // Nothing in this test creates the folder itself, so it is deleted only if it is
            // there.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_best_time_is_kept_only_when_beaten_and_read_back_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-best-" + Guid.NewGuid().ToString("N"));
        using var log = new EngineLog();
        try
        {
            // The rows run in order against one table, so each depends on those before it: 14 is
            // refused because 12.5 is already stored, and 9.75 is kept because it beats it.
            // Reordering them changes the expected results.
            var best = BestTimes.Load(folder, log);
            (string level, float time, bool kept, float stored)[] runs =
            [
                ("e0s0", 12.5f, true, 12.5f),   // the first win
                ("e0s0", 14f, false, 12.5f),    // slower
                ("e0s0", 12.5f, false, 12.5f),  // as fast is not faster
                ("e0s0", 9.75f, true, 9.75f),   // faster
                ("e1s4", 30f, true, 30f),       // another level keeps its own
            ];
            foreach (var (level, time, kept, stored) in runs)
            {
                Assert.Equal(kept, best.Offer(level, time));
                Assert.Equal(stored, best.Of(level));
            }
            // A second Load from the same folder plays the part of a restart. The test never saves
            // explicitly, so these times can only be read back if Offer wrote them to disk.
            var again = BestTimes.Load(folder, log);
            Assert.Equal(9.75f, again.Of("e0s0"));
            Assert.Equal(30f, again.Of("e1s4"));
            // A level never offered reads as null, not as zero, which would look like an
            // unbeatable time.
            Assert.Null(again.Of("e0s1"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives a file's text and a word the log line must hold. Some rows are well-formed
    /// JSON with a wrong version, time or level name, so parsing alone is not enough to accept a
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"best\": { \"e0s0\": 5 ", "")]                       // cut short
    [InlineData("{ \"version\": 2, \"best\": { \"e0s0\": 5 } }", "version 2")]           // a later game's file
    [InlineData("{ \"version\": 1, \"best\": { \"e0s0\": -3 } }", "e0s0")]              // a time no run takes
    [InlineData("{ \"version\": 1, \"best\": { \"level9\": 5 } }", "level9")]            // not a level
    [InlineData("\u0001\u0002 not json", "")]
    public void A_damaged_or_foreign_file_of_best_times_is_kept_aside_and_no_time_is_shown(string text, string named)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-best-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var log = new EngineLog();
        try
        {
            File.WriteAllText(Path.Combine(folder, BestTimes.FileName), text);
            var best = BestTimes.Load(folder, log);
            // Some of the texts do name a time for e0s0, yet none of it may be used: a file is
            // taken whole or not at all.
            Assert.Null(best.Of("e0s0"));
            // The refused file must be gone from its usual name and exist once under the damaged
            // name with its text unchanged, so a later save cannot overwrite what the player had.
            Assert.False(File.Exists(Path.Combine(folder, BestTimes.FileName)));
            var aside = Assert.Single(Directory.GetFiles(folder, BestTimes.FileName + ".damaged-*"));
            Assert.Equal(text, File.ReadAllText(aside));
            Assert.Contains(log.Lines, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The limits belong to the better side: with a par of 5, exactly 5 s still earns three stars
    /// and exactly 10 s still earns two, while 5.01 and 10.01 fall one lower. Without a par there
    /// is nothing to compare with, and the win earns one.
    /// </summary>
    [Theory]
    [InlineData(4f, 5f, 3)]
    [InlineData(5f, 5f, 3)]       // at par
    [InlineData(5.01f, 5f, 2)]
    [InlineData(10f, 5f, 2)]      // within twice the par
    [InlineData(10.01f, 5f, 1)]
    [InlineData(600f, 5f, 1)]     // any win earns one
    [InlineData(1f, null, 1)]     // a level without a par
    public void Stars_for_a_win_against_the_par(float seconds, float? par, int stars)
        => Assert.Equal(stars, ParTable.Stars(seconds, par));

    [Fact]
    public void The_win_screen_level_selection_and_main_menu_show_the_time_best_and_stars()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e0s0");
        PlayQuickLevel(world);
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(Won, 600));
        world.Step(2);
        var recorder = RunRecorder.Current!;
        // The expected stars come from the measured time and the loaded par, so the test does not
        // depend on how long the ball takes to reach the hole.
        int stars = ParTable.Stars(recorder.PlayTime, ParTable.Current.Of("e0s0"));
        var win = SceneController.instance.winUI!;
        var line = ScreenWorld.Child(win, "RunTime").GetComponent<Text>()!.text;
        // Formats with the engine's culture, as the screen does, so the decimal sign matches on a
        // machine with other settings.
        string time = BestTimes.Format(recorder.PlayTime, world.Engine.Platform.Culture);
        Assert.Equal($"Time {time}   ·   Best {time}", line);
        // The earned stars fill one by one once the panel is in.
        var starRow = ScreenWorld.Child(win, "Stars").GetComponent<StarRowUI>()!;
        // Read only two frames after the win, before the row has begun to fill; 90 more frames, a
        // second and a half, are enough for all earned stars.
        Assert.Equal(0, starRow.Lit);
        world.Step(90);
        Assert.Equal(stars, starRow.Lit);
        // The win screen's own buttons are all there, the replay button after them.
        Assert.Equal(["NextLevel", "Replay", "MainMenu", "WatchReplay"],
            ScreenWorld.Child(win, "WinCard").GetComponentsInChildren<Button>().Select(b => b.name));

        // A slower second run keeps the first time as the best and says both.
        float first = recorder.PlayTime;
        world.Click(ScreenWorld.ButtonIn(win, "Replay"));
        world.Step(2);
        // Holding the device level for 60 frames before leaning again adds about a second to the
        // second run, which makes it slower than the first.
        world.Tilt(0, 0);
        world.Step(60);
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(Won, 600));
        world.Step(2);
        // The restarted level has its own recorder; the variable above still refers to the first
        // run.
        var second = RunRecorder.Current!;
        Assert.False(second.NewBest);
        Assert.Equal(first, BestTimes.Current.Of("e0s0"));
        line = ScreenWorld.Child(SceneController.instance.winUI!, "RunTime").GetComponent<Text>()!.text;
        Assert.Contains("Best " + BestTimes.Format(first, world.Engine.Platform.Culture), line);

        world.Click(ScreenWorld.ButtonIn(SceneController.instance.winUI!, "MainMenu"));
        Assert.True(world.StepUntil(() => world.SceneName == MenuScene.SceneName, 5));
        world.Step(2);
        var count = ScreenWorld.Child(world.MenuScreen(MenuScreens.MainMenuName), "Pack0").transform.Find("Stars/Count")!.GetComponent<Text>()!;
        // Only one level has been won, so the pack's sum is that level's stars. The total after
        // the slash stays at 300 however few levels are played.
        Assert.Equal($"{stars}/300", count.text);

        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.MainMenuName), "Pack0"));
        world.Step();
        world.Step(2);
        var select = world.MenuScreen(MenuScreens.SelectLevelNames[0]);
        var one = ScreenWorld.Child(select, "Level1");
        var record = one.transform.Find("Number/Record")!.gameObject;
        Assert.True(record.activeSelf);
        Assert.Equal(first.ToString("0.0", world.Engine.Platform.Culture) + " s", record.transform.Find("Best")!.GetComponent<Text>()!.text);
        Assert.Equal(stars, record.GetComponent<StarRowUI>()!.Lit);
        Assert.True(one.transform.Find("Number/Watch")!.gameObject.activeSelf);
        // Level 2 has never been won, so both its record and its watch button must be hidden. This
        // shows that the marks on Level 1 come from the record.
        var two = ScreenWorld.Child(select, "Level2");
        Assert.False(two.transform.Find("Number/Record")!.gameObject.activeSelf);
        Assert.False(two.transform.Find("Number/Watch")!.gameObject.activeSelf);
    }
}
