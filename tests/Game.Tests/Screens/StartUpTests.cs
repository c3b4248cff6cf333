/*
 * Checks what the menu scene's start makes of the preferences store, and that the sound switch
 * keeps state, music and picture in step. Values go into the store before the first start, or into
 * a running game whose menu scene is then loaded again, which runs the start-up once more. The
 * rules and the sound state outlive such a load, while the menu's own objects are new and must be
 * looked up again. Stored values that are out of range or unreadable are clamped, ignored or
 * logged, depending on the setting.
 */
using System.Globalization;

namespace Tiltfall.Game.Tests.Screens;

/// <summary>The menu scene's start: the stored settings applied by the start-up, and the main menu's sound switch.</summary>
public class StartUpTests
{
    [Fact]
    public void AFreshStoreStartsInPortraitAtBothSpeedsOneWithTiltTheWhiteFirstRuleNoCalibrationAndSound()
    {
        using var world = ScreenWorld.Start();
        var rules = world.Rules;
        Assert.Equal(ScreenOrientation.Portrait, world.Engine.Screen.orientation);
        Assert.Equal(1f, rules.ballSpeed);
        Assert.Equal(1f, rules.holeSpeed);
        var init = world.One<InitUI>();
        // The start-up holds its own references to the speed sliders, and they must agree with the
        // rules.
        Assert.Equal(1f, init.ballSpeed!.value);
        Assert.Equal(1f, init.holeSpeed!.value);
        Assert.Equal(0, rules.controlBallsType);
        Assert.True(rules.redOn);
        Assert.Equal(Quaternion.Identity, rules.accQuat);
        Assert.Equal(1, SoundManager.SoundState);
        Assert.True(SoundManager.instance.music!.isPlaying);
        var main = world.One<MainUI>();
        Assert.Same(main.soundToggleSpriteOn, main.soundToggleImg!.sprite);
        Assert.Equal([MenuScreens.MainMenuName], world.ShownScreens(world.MenuCanvas));
    }

    /// <summary>
    /// Values other than 0 and 1 are tried with the rule both true and false, because keeping the
    /// old value can only be told from setting a fixed one that way.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    [InlineData(7, true, true)]
    [InlineData(-1, false, false)]
    public void OnlyAStoredRedOnOfZeroOrOneChangesTheWhiteFirstRule(int stored, bool before, bool after)
    {
        using var world = ScreenWorld.Start();
        // The order matters: the rule and the store are set first, then the menu is loaded again
        // so that its start-up meets both.
        world.Rules.redOn = before;
        PlayerPrefs.SetInt(PrefKeys.RedOn, stored);
        SceneManager.LoadScene(Levels.MenuSceneIndex);
        world.Step(2);
        Assert.Equal(after, world.Rules.redOn);
    }

    /// <summary>
    /// Only 0 means portrait; even -1 gives landscape left.
    /// </summary>
    [Theory]
    [InlineData(0, ScreenOrientation.Portrait)]
    [InlineData(1, ScreenOrientation.LandscapeLeft)]
    [InlineData(2, ScreenOrientation.LandscapeLeft)]
    [InlineData(-1, ScreenOrientation.LandscapeLeft)]
    public void AnyNonZeroStoredOrientationIsLandscapeLeft(int stored, ScreenOrientation expected)
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.Orientation, stored));
        Assert.Equal(expected, world.Engine.Screen.orientation);
        // The screen's sides must swap along with the setting: the world starts at 1080 by 1920,
        // so landscape has to be wider than high.
        Assert.Equal(expected == ScreenOrientation.Portrait, world.Engine.Screen.height > world.Engine.Screen.width);
    }

    [Theory]
    [InlineData(1.5f, 0f, 1.5f, 0f)]
    [InlineData(0.5f, 0.7f, 0.5f, 0.7f)]
    [InlineData(3f, 5f, 2f, 2f)]        // clamped into the sliders' ranges (0.5–2 and 0–2)
    [InlineData(0.1f, -1f, 0.5f, 0f)]
    public void StoredSpeedsReachTheGameThroughTheSliders(float ball, float hole, float clampedBall, float clampedHole)
    {
        using var world = ScreenWorld.Start(store: s =>
        {
            s.SetFloat(PrefKeys.BallSpeed, ball);
            s.SetFloat(PrefKeys.HoleSpeed, hole);
        });
        // A stored 3 arrives as 2 and a stored 0.1 as 0.5, so the rules hold the slider's clamped
        // value and not the raw one from the store.
        Assert.Equal(clampedBall, world.Rules.ballSpeed);
        Assert.Equal(clampedHole, world.Rules.holeSpeed);
        Assert.Equal(clampedBall, world.One<BallSpeedUI>().slider!.value);
    }

    [Fact]
    public void AStoredSoundStateOfZeroStopsTheMusicAtStartAndShowsTheOffPicture()
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.SoundState, 0));
        Assert.Equal(0, SoundManager.SoundState);
        Assert.False(SoundManager.instance.music!.isPlaying);
        var main = world.One<MainUI>();
        Assert.Same(main.soundToggleSpriteOff, main.soundToggleImg!.sprite);
    }

    [Fact]
    public void BackFromALevelWithTheSoundOffTheMenuShowsTheOffPictureAndTheNextClickTurnsItOn()
    {
        using var world = ScreenWorld.Start();
        // Turns the sound off, since a fresh store starts with it on.
        world.Click(world.One<MainUI>().soundToggle!);
        LevelFlowTests.Play(world, 0, 1);
        SceneManager.LoadScene(0);
        world.Step(3);
        // Looked up only now, because the main menu clicked above belonged to the scene that was
        // left.
        var main = world.One<MainUI>();
        Assert.Equal(0, SoundManager.SoundState);
        Assert.Same(main.soundToggleSpriteOff, main.soundToggleImg!.sprite);
        // Had the new menu wrongly taken the sound to be on, this click would not turn it on.
        world.Click(main.soundToggle!);
        Assert.Equal(1, SoundManager.SoundState);
        Assert.Same(main.soundToggleSpriteOn, main.soundToggleImg!.sprite);
    }

    [Fact]
    public void FlippingTheSoundControlTwiceReturnsToTheFirstStateAndStoresEachValue()
    {
        using var world = ScreenWorld.Start();
        var main = world.One<MainUI>();
        world.Click(main.soundToggle!);
        Assert.Equal(0, SoundManager.SoundState);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SoundState, -1));
        Assert.False(SoundManager.instance.music!.isPlaying);
        Assert.Same(main.soundToggleSpriteOff, main.soundToggleImg!.sprite);

        world.Click(main.soundToggle!);
        Assert.Equal(1, SoundManager.SoundState);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SoundState, -1));
        Assert.True(SoundManager.instance.music!.isPlaying);
        Assert.Same(main.soundToggleSpriteOn, main.soundToggleImg!.sprite);
    }

    /// <summary>
    /// The decimal sign follows the device's culture, so "45,5" is 45.5 under de-DE. Parts after
    /// the third are ignored, as "extra" shows.
    /// </summary>
    [Theory]
    [InlineData("30:0:0", "en-US", 30f, 0f, 0f)]
    [InlineData("0:45,5:0", "de-DE", 0f, 45.5f, 0f)]
    [InlineData("350:10:5:extra", "en-US", 350f, 10f, 5f)]
    public void TheStoredCalibrationIsReadInTheDeviceNumberFormat(string stored, string culture, float x, float y, float z)
    {
        // The app is not started yet, because the culture has to be set before the start-up reads
        // the calibration.
        using var world = ScreenWorld.Start(store: s => s.SetString(PrefKeys.AccQuat, stored), start: false);
        world.Host.Platform.Culture = CultureInfo.GetCultureInfo(culture);
        world.Boot();
        Assert.True(CalibrationTextTests.Angle(MathX.Euler(x, y, z), world.Rules.accQuat) < 0.01f);
    }

    /// <summary>
    /// Covers too few parts, three parts that are not numbers, and an empty text.
    /// </summary>
    [Theory]
    [InlineData("12:34")]
    [InlineData("a:b:c")]
    [InlineData("")]
    public void ABadStoredCalibrationKeepsTheRotationThereWasAndSaysSo(string stored)
    {
        using var world = ScreenWorld.Start();
        // Differs from the identity, so a rotation that was kept can be told from one that was
        // reset.
        var before = MathX.Euler(5, 6, 7);
        world.Rules.accQuat = before;
        // No control type is stored, so the start-up must bring this back to 0 even though the
        // calibration fails.
        world.Rules.controlBallsType = 2;
        PlayerPrefs.SetString(PrefKeys.AccQuat, stored);
        SceneManager.LoadScene(Levels.MenuSceneIndex);
        world.Step(2);
        Assert.Equal(before, world.Rules.accQuat);
        Assert.Equal(0, world.Rules.controlBallsType);   // the steps before it ran
        // The log line must name the calibration and quote the rejected text.
        Assert.Contains(world.Engine.Log.Lines, l => l.Contains("tilt calibration") && l.Contains(stored + "\""));
    }
}
