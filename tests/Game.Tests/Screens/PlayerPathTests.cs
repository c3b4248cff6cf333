/*
 * Plays whole sessions through the menu and level scenes and checks what a player would find after
 * each step. One test wins a level by tilt and goes on to the next, one uses keys alone, and one
 * changes every setting and restarts on the same store. Each step depends on the screen the step
 * before it left open, so the order of clicks and keys matters. Objects taken from a scene are
 * looked up again once that scene has been reloaded.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// A player's ways through the real scenes on the headless host, with the pointer, the keyboard and the device's
/// tilt only; and a game ended and started again on the same store.
/// </summary>
public class PlayerPathTests
{
    /// <summary>
    /// Works only while a level scene is running. It finds hidden panels as well, which lets a test
    /// poll a panel that has not been shown yet.
    /// </summary>
    private static GameObject LevelPanel(string name) => GameObject.Find("LevelUI")!.transform.Find(name)!.gameObject;

    [Fact]
    public void FromTheMainMenuThroughEasyLevelOneWonByTiltToTheNextLevelAndBackToTheMenu()
    {
        using var world = ScreenWorld.Start();
        // Both files are written up front, since the win panel's button goes straight on to e0s1.
        world.WriteLevel("e0s0");
        world.WriteLevel("e0s1");

        var main = world.One<MainUI>();
        world.Click(ScreenWorld.ButtonIn(main.gameObject, "Pack0"));
        var easy = world.MenuScreen(MenuScreens.SelectLevelNames[0]);
        Assert.True(easy.activeSelf);
        Assert.False(main.gameObject.activeSelf);
        world.Step();
        world.Click(ScreenWorld.ButtonIn(easy, "Level1"));
        world.Step();
        Assert.Equal("e0s0", world.SceneName);
        Assert.Equal((0, 1), (world.Rules.currentE, world.Rules.currentS));

        // Leaning forward by 0.5 g rolls the ball from y 1.2 towards the hole at y 3.6; 600 frames
        // is the limit for the win.
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(() => LevelPanel("WinPanel").activeSelf, 600), "the level was not won by tilting");
        // The tilt stays until it is changed. The next level has the same layout, so a device
        // still leaned could win it during the steps that follow.
        world.Tilt(0, 0);
        Assert.False(LevelPanel("InGamePanel").activeSelf);
        world.Step();
        Assert.Equal(1, PlayerPrefs.GetInt("e0s0completed"));

        world.Click(ScreenWorld.ButtonIn(LevelPanel("WinPanel"), "NextLevel"));
        world.Step();
        Assert.Equal("e0s1", world.SceneName);
        Assert.Equal(2, world.Rules.currentS);

        world.Click(ScreenWorld.ButtonIn(LevelPanel("InGamePanel"), "MenuButton"));
        Assert.True(LevelPanel("PausePanel").activeSelf);
        // Game time stands still here, yet the next click still works because Click measures its
        // gap in unscaled time.
        Assert.Equal(0f, Time.timeScale);
        world.Click(ScreenWorld.ButtonIn(LevelPanel("PausePanel"), "MainMenu"));
        world.Step(2);
        Assert.Equal("Menu", world.SceneName);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal([MenuScreens.MainMenuName], world.ShownScreens(world.MenuCanvas));

        // Level 1 carries its done mark now.
        world.Click(ScreenWorld.ButtonIn(world.One<MainUI>().gameObject, "Pack0"));
        world.Step();
        var level1 = ScreenWorld.Child(world.MenuScreen(MenuScreens.SelectLevelNames[0]), "Level1");
        Assert.True(level1.transform.GetChild(1).gameObject.activeSelf);
        // Matches both "Error" and "error".
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.Contains("rror"));
    }

    [Fact]
    public void TheKeyboardAloneReachesALevelAndComesBack()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e1s0");
        // Gives every tap a frame of its own, so that repeated taps count as separate presses.
        void Key(string key, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                world.Input.TapKey(key);
                world.Step();
            }
        }
        // Down from nothing focuses the first control (the first pack), down again the second: "medium".
        Key("down", 2);
        Assert.Equal("Pack1", world.Engine.UI.Focused!.name);
        Key("return");
        world.Step();
        // Focus starts afresh on the new screen: the first press lands on Back, the second on
        // Level1.
        Key("down");
        Assert.Equal("Back", world.Engine.UI.Focused!.name);
        Key("down");
        Assert.Equal("Level1", world.Engine.UI.Focused!.name);
        Key("return");
        world.Step();
        Assert.Equal("e1s0", world.SceneName);
        world.Back();   // pause
        Assert.True(LevelPanel("PausePanel").activeSelf);
        Key("tab", 4);
        Assert.Equal("MainMenu", world.Engine.UI.Focused!.name);
        // Space presses the focused button just as return did above.
        Key("space");
        world.Step(2);
        Assert.Equal("Menu", world.SceneName);
    }

    [Fact]
    public void EverySettingChangedOnItsScreenIsAppliedAgainAfterARestart()
    {
        using var world = ScreenWorld.Start();
        var main = world.One<MainUI>();
        var settings = world.One<SettingsUI>();
        // Starts from the main menu and goes through the settings menu, so each Open must be
        // followed by its Leave.
        void Open(string screen)
        {
            world.Click(ScreenWorld.ButtonIn(main.gameObject, "Settings"));
            world.Click(ScreenWorld.ButtonIn(settings.gameObject, "Open" + screen));
        }
        // Goes back twice, from the screen to the settings menu and on to the main menu. The first
        // Back is also what writes the setting to the store.
        void Leave(string screen)
        {
            world.Click(ScreenWorld.ButtonIn(world.MenuScreen(screen), "Back"));
            world.Click(ScreenWorld.ButtonIn(settings.gameObject, "Back"));
        }

        world.Click(main.soundToggle!);

        Open("BallSpeed");
        // Arrow keys go to the focused control. Five presses of 0.1 take the slider from 1 to 1.5.
        world.Engine.UI.Focus(world.One<BallSpeedUI>().slider);
        for (int i = 0; i < 5; i++)
        {
            world.Input.TapKey("right");
            world.Step();
        }
        Leave("BallSpeed");

        Open("HoleSpeed");
        world.One<HoleSpeedUI>().slider!.value = 0f;
        Leave("HoleSpeed");

        Open("WhiteFirst");
        // The rule starts as true, so one click makes it false.
        world.Click(world.One<RedBallUI>().onoff!);
        Leave("WhiteFirst");

        Open("Controls");
        world.Click(world.One<ControlTypeUI>().swipe!);
        Leave("Controls");

        Open("Calibrate");
        var pose = Vector3.Normalize(new Vector3(0.2f, 0.35f, -0.9f));
        // The pose must be in place before the button is clicked and stay unchanged while the
        // calibration takes its frames.
        world.Input.acceleration = pose;
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen("Calibrate"), "CalibrateButton"));
        world.Step(CalibrateUI.Frames + 2);
        // Kept for comparison with the rotation that the restarted game reads back from the store.
        var calibrated = world.Rules.accQuat;
        Leave("Calibrate");

        Open("Orientation");
        world.Click(world.One<ScreenOrientationUI>().horizontal!);
        Assert.Equal(ScreenOrientation.LandscapeLeft, world.Engine.Screen.orientation);
        Leave("Orientation");

        // Everything below is read from the restarted game, so main and settings from before must
        // not be used any more.
        world.Restart();
        var rules = world.Rules;
        Assert.Equal(ScreenOrientation.LandscapeLeft, world.Engine.Screen.orientation);
        Assert.True(world.Engine.Screen.width > world.Engine.Screen.height);
        // Compared to five decimals, because the value is a sum of float steps.
        Assert.Equal(1.5f, rules.ballSpeed, 5);
        Assert.Equal(1.5f, world.One<BallSpeedUI>().slider!.value, 5);
        Assert.Equal(0f, rules.holeSpeed);
        Assert.False(rules.redOn);
        Assert.Equal(1, rules.controlBallsType);
        Assert.True(CalibrationTextTests.Angle(calibrated, rules.accQuat) < 0.01f);
        // Tests the meaning of the calibration as well as its value: the stored rotation must turn
        // the held pose into the flat one.
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.Transform(pose, rules.accQuat)), TiltMath.Flat) < 1e-3f);
        Assert.Equal(0, SoundManager.SoundState);
        Assert.False(SoundManager.instance.music!.isPlaying);
        var newMain = world.One<MainUI>();
        Assert.Same(newMain.soundToggleSpriteOff, newMain.soundToggleImg!.sprite);
    }
}
