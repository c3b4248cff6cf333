/*
 * Drives a level from loading to its end in a headless game and checks what the pause, intro and
 * win panels do to time, music, stored progress and the next scene. A test starts a ScreenWorld,
 * calls Play to write the level file and load its scene, then clicks buttons found through Panel;
 * tests about winning call Win first. Results are read from shared game state such as
 * Time.timeScale, PlayerPrefs and SecondBrain.instance. Levels count from 1 while scene names and
 * completion keys count from 0, so level 5 of pack 1 is e1s4.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>A level's screens: the intro, the pause menu and its replays, and the win screen's bookkeeping and buttons.</summary>
public class LevelFlowTests
{
    /// <summary>Starts a level as the level selection does.</summary>
    internal static void Play(ScreenWorld world, int pack, int level, string json = ScreenWorld.QuickLevel)
    {
        string name = Levels.SceneName(pack, level);
        // The level file has to exist before the scene loads, and the rules must already name the
        // pack and level, because the win screen's booking and the NextLevel button go by them.
        world.WriteLevel(name, json);
        world.Rules.currentE = pack;
        world.Rules.currentS = level;
        SceneManager.LoadScene(name);
        world.Step(2);
        Assert.Equal(name, world.SceneName);
    }

    /// <summary>Leans the device forward until the level's win panel shows, then lets the win screen book it.</summary>
    internal static void Win(ScreenWorld world)
    {
        // The lean has to suit the level: in QuickLevel the hole lies straight ahead of the ball,
        // so a forward tilt alone wins within the 600 frames. The tilt is then levelled, so it
        // does not carry over into a level played next.
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(() => SceneController.instance.winUI!.activeSelf, 600), "the level was not won");
        world.Tilt(0, 0);
        world.Step(2);
    }

    /// <summary>
    /// Looks the panel up afresh on each call, so it still finds the right one after a scene
    /// reload, and it returns hidden panels too, which the activeSelf checks rely on.
    /// </summary>
    private static GameObject Panel(string name) => GameObject.Find("LevelUI")!.transform.Find(name)!.gameObject;

    /// <summary>
    /// With the setting at 1, the volume goes through three stages: loud times
    /// BackgroundMusicVolume while the window is away, loud times PausedMusicVolume once it is back
    /// but still paused, and loud again after Resume. With 0, nothing may change at any stage.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void LosingTheWindowFocusDuringPlayPausesAndLowersTheMusicUnlessTurnedOff(int setting)
    {
        using var world = ScreenWorld.Start();
        // This setting lives in the desktop settings, not in the player's preferences, and is
        // written before the level loads.
        world.Engine.DesktopSettings.SetInt(InGameUI.PauseOnFocusLossKey, setting);
        Play(world, 0, 1);
        var music = SoundManager.instance.music!;
        float loud = music.volume;

        world.Engine.SetFocus(false);
        world.Step(2);
        Assert.Equal(setting == 1, Panel("PausePanel").activeSelf);
        Assert.Equal(setting == 1 ? 0f : 1f, Time.timeScale);
        Assert.Equal(setting == 1 ? loud * SoundManager.BackgroundMusicVolume : loud, music.volume, 4);

        world.Engine.SetFocus(true);
        world.Step(2);
        Assert.Equal(setting == 1, Panel("PausePanel").activeSelf);   // back from the other window: still paused
        // Paused, the music stays lowered until play goes on.
        Assert.Equal(setting == 1 ? loud * SoundManager.PausedMusicVolume : loud, music.volume, 4);
        if (setting == 1) world.Click(ScreenWorld.ButtonIn(Panel("PausePanel"), "Resume"));
        world.Step(2);
        Assert.Equal(loud, music.volume, 4);
    }

    [Fact]
    public void ThePauseMenuStopsTimeAndItsBackButtonStartsItAgain()
    {
        using var world = ScreenWorld.Start();
        Play(world, 0, 1);
        var ball = SceneController.instance.balls.First!.Value;
        world.Click(ScreenWorld.ButtonIn(Panel("InGamePanel"), "MenuButton"));
        Assert.True(Panel("PausePanel").activeSelf);
        Assert.False(Panel("InGamePanel").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The tilt is applied while paused and left in place: the ball must ignore it for 30
        // frames, and the same lean must move it within 10 frames of Resume.
        world.Tilt(0, 0.5f);
        var at = ball.transform.position;
        world.Step(30);
        Assert.Equal(at, ball.transform.position);

        world.Click(ScreenWorld.ButtonIn(Panel("PausePanel"), "Resume"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Panel("InGamePanel").activeSelf);
        world.Step(10);
        Assert.NotEqual(at, ball.transform.position);
    }

    [Theory]
    [InlineData("MainMenu", "Menu")]
    [InlineData("Replay", "e0s0")]
    [InlineData("StartOver", "e0s0")]
    public void LeavingThePausedLevelLeavesTimeRunningAndNoReloadCountsAsAWin(string button, string scene)
    {
        using var world = ScreenWorld.Start();
        Play(world, 0, 1);
        // Kept from before the click, because after a reload SceneController.instance is the new
        // level's controller; the old one must report that it is no longer live.
        var controller = SceneController.instance;
        world.Click(ScreenWorld.ButtonIn(Panel("InGamePanel"), "MenuButton"));
        Assert.Equal(0f, Time.timeScale);
        world.Click(ScreenWorld.ButtonIn(Panel("PausePanel"), button));
        world.Step(2);
        Assert.Equal(scene, world.SceneName);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(controller.IsLive());
        // An abandoned level leaves no trace of a win: no completion key, no last level for the
        // pack and no step of the win counter.
        Assert.False(PlayerPrefs.HasKey("e0s0completed"));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LastLevelAchievedInPack(0)));
        Assert.Equal(0, SecondBrain.instance.AdsReferenceGameCount);
        if (scene != "Menu") Assert.False(SceneController.instance.winUI!.activeSelf);
    }

    [Fact]
    public void ALevelWithAnIntroShowsItsTextAndStandsStillUntilStart()
    {
        using var world = ScreenWorld.Start();
        // The ball and hole match QuickLevel; what differs is initText, a catalog key whose
        // translation the panel must show.
        Play(world, 0, 1, """{ "initText": "intro.moving_holes", "holes": [ { "type": "white", "position": [0, 3.6] } ], "balls": [ { "color": "white", "position": [0, 1.2] } ] }""");
        var intro = world.One<LevelInitTextUI>();
        Assert.True(Panel("IntroPanel").activeSelf);
        Assert.False(Panel("InGamePanel").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(Localization.LanguageManager.Get("intro.moving_holes"), intro.initTextText!.text);
        world.Back();   // the back key presses Start, like the button
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Panel("IntroPanel").activeSelf);
        Assert.True(Panel("InGamePanel").activeSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no.such.key")]   // the catalog refuses the key: the level starts without its intro
    public void ALevelWithoutAUsableIntroStartsAtOnce(string key)
    {
        using var world = ScreenWorld.Start();
        // With two dollar signs, only the doubled braces around key are filled in, and the single
        // braces stay as JSON.
        Play(world, 0, 1, $$"""{ "initText": "{{key}}", "holes": [ { "type": "white", "position": [0, 3.6] } ], "balls": [ { "color": "white", "position": [0, 1.2] } ] }""");
        Assert.False(Panel("IntroPanel").activeSelf);
        Assert.True(Panel("InGamePanel").activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(0, 7, 1, 8)]    // a first win: the level is done and the pack counts one more
    [InlineData(1, 7, 1, 7)]    // won before: neither key changes
    [InlineData(2, 7, 2, 7)]    // not a first win either
    public void TheWinScreenBooksAFirstWinOnly(int doneBefore, int packBefore, int doneAfter, int packAfter)
    {
        using var world = ScreenWorld.Start(store: s =>
        {
            // A doneBefore of 0 leaves the key out altogether, as for a level never won, instead
            // of storing a zero.
            if (doneBefore != 0) s.SetInt("e1s4completed", doneBefore);
            s.SetInt("e1completed", packBefore);
        });
        Play(world, 1, 5);
        Win(world);
        Assert.Equal(doneAfter, PlayerPrefs.GetInt("e1s4completed"));
        Assert.Equal(packAfter, PlayerPrefs.GetInt("e1completed"));
        // The last level is stored counting from 1, so it is 5 although the scene is e1s4. It and
        // the win counter are updated on repeat wins as well.
        Assert.Equal(5, PlayerPrefs.GetInt(PrefKeys.LastLevelAchievedInPack(1)));
        Assert.Equal(1, SecondBrain.instance.AdsReferenceGameCount);
    }

    /// <summary>
    /// Follows the counter through two prompts. Win 10 reaches the starting rate of 10: the counter
    /// returns to 0, the rate becomes 20 and one show is recorded. Win 29 then gives (29 - 10) % 20
    /// = 19, and win 30 gives 0 and the second show.
    /// </summary>
    [Fact]
    public void TheTenthWinOfAFreshInstallIsDueForTheRatePromptAndTheTwentiethAfterThatAgain()
    {
        using var world = ScreenWorld.Start();
        var brain = SecondBrain.instance;
        for (int win = 1; win <= 30; win++)
        {
            // Cycles through levels 2, 3 and 1, so from the fourth win on they are repeats, which
            // must count towards the prompt too.
            Play(world, 0, 1 + win % 3);
            Win(world);
            int shows = win >= 30 ? 2 : win >= 10 ? 1 : 0;
            Assert.Equal(shows, PlayerPrefs.GetInt(PrefKeys.AskReviewShows, 0));
            Assert.Equal(win >= 10 ? 20 : 10, brain.ActualPopUpRate);
            Assert.Equal(win >= 10 ? (win - 10) % 20 : win, brain.AdsReferenceGameCount);
            if (win == 10)
            {
                Assert.Equal(20, PlayerPrefs.GetInt(PrefKeys.LastPopUpRate));
                Assert.False(world.Engine.Prefs.IsDirty);   // saved when due
            }
        }
    }

    [Theory]
    [InlineData(0, 1, "e0s1", 2)]
    [InlineData(2, 99, "e2s99", 100)]
    [InlineData(1, 100, "Menu", 100)]   // the pack's last level: back to the menu, in the same pack
    public void NextLevelGoesToTheNextLevelOfThePackOrToTheMenuAfterTheLast(int pack, int level, string scene, int levelAfter)
    {
        using var world = ScreenWorld.Start();
        // The next level's file must be there before NextLevel is clicked. For level 99 this
        // writes level 100; for level 100 the number is held at 100, which is the file Play writes
        // anyway.
        world.WriteLevel(Levels.SceneName(pack, level + 1 > 100 ? 100 : level + 1));
        Play(world, pack, level);
        Win(world);
        Assert.Equal(level == 100, ScreenWorld.Child(Panel("WinPanel"), "PackDone").activeSelf);
        world.Click(ScreenWorld.ButtonIn(Panel("WinPanel"), "NextLevel"));
        world.Step();
        Assert.Equal(scene, world.SceneName);
        // After level 100 the current level stays 100 instead of moving to 101, and the pack is
        // kept for the menu.
        Assert.Equal((pack, levelAfter), (world.Rules.currentE, world.Rules.currentS));
    }

    [Theory]
    [InlineData("Replay", "e0s2")]
    [InlineData("MainMenu", "Menu")]
    public void TheWinScreensOtherButtonsReplayTheLevelOrGoToTheMenu(string button, string scene)
    {
        using var world = ScreenWorld.Start();
        Play(world, 0, 3);
        Win(world);
        world.Click(ScreenWorld.ButtonIn(Panel("WinPanel"), button));
        world.Step();
        Assert.Equal(scene, world.SceneName);
        Assert.Equal(3, world.Rules.currentS);
        Assert.Equal(1, SecondBrain.instance.AdsReferenceGameCount);   // the replay is not another win
    }
}
