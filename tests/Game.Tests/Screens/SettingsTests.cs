/*
 * Works the settings screens as a player does and checks three places for each choice: the live
 * rules or screen, the preferences store, and the game after a restart. The rows of Cases feed one
 * shared test, which opens a screen, makes the change, leaves by Back and restarts. The remaining
 * tests cover what a screen shows for a stored value, including values out of range, and how
 * toggles and sliders behave. Each test starts its own ScreenWorld, and values meant to look like
 * an earlier run's are seeded before the menu boots.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// The settings screens: each changes the live game at once while the player works it. Ball speed, hole speed,
/// orientation and a calibration also reach the store (saved) the moment they apply, so a signal before Back loses
/// nothing; the others write their keys (and save the store) when the player leaves by the back button. Either way
/// the menu's start-up applies the stored value again when the game starts on the same folder.
/// </summary>
public class SettingsTests
{
    /// <summary>
    /// One row of the shared test. Screen is both the menu screen's name and the ending of its
    /// "Open" button's name. Live checks the running game and is called three times, the last after
    /// the restart. Before seeds the store ahead of start-up, and AtOnce says whether the stored
    /// values must be on disk before Back. The type of each stored value matters, since it picks
    /// the getter that reads it.
    /// </summary>
    public sealed record Case(string Screen, Action<ScreenWorld> Change, Action<GameRules, ScreenWorld> Live, (string key, object value)[] Stored,
        Action<PreferencesStore>? Before = null, bool AtOnce = false)
    {
        /// <summary>
        /// Labels a row by its screen and expected values, which tells apart the several rows that
        /// share a screen.
        /// </summary>
        public override string ToString() => Screen + ": " + string.Join(", ", Stored.Select(s => s.key + "=" + s.value));
    }

    /// <summary>
    /// Finds the screen's component even while it is hidden, and fails unless there is exactly one.
    /// </summary>
    private static T Ui<T>(ScreenWorld w) where T : Component => w.One<T>();

    /// <summary>
    /// The slider rows push past the ends (99 and -1) and expect the value held at BallSpeedMax and
    /// 0. Rows that choose what a fresh game already has, such as tilt or portrait, seed a
    /// different value first, so that the click has something to change. The first Calibrate row
    /// changes nothing: leaving by Back must still write the neutral "0:0:0".
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("BallSpeed", w => Ui<BallSpeedUI>(w).slider!.value = 99f,
            (r, _) => Assert.Equal(SettingsScreens.BallSpeedMax, r.ballSpeed),
            [(PrefKeys.BallSpeed, SettingsScreens.BallSpeedMax)], AtOnce: true),
        new Case("HoleSpeed", w => Ui<HoleSpeedUI>(w).slider!.value = -1f,
            (r, _) => Assert.Equal(0f, r.holeSpeed),
            [(PrefKeys.HoleSpeed, 0f)], AtOnce: true),
        new Case("WhiteFirst", w => w.Click(Ui<RedBallUI>(w).onoff!),
            (r, _) => Assert.False(r.redOn),
            [(PrefKeys.RedOn, 0), (PrefKeys.AllowRedBeforeWhiteBalls, 0)]),
        new Case("WhiteFirst", w => w.Click(Ui<RedBallUI>(w).onoff!),
            (r, _) => Assert.True(r.redOn),
            [(PrefKeys.RedOn, 1), (PrefKeys.AllowRedBeforeWhiteBalls, 1)], s => s.SetInt(PrefKeys.RedOn, 0)),
        new Case("Controls", w => w.Click(Ui<ControlTypeUI>(w).tiltSwipe!),
            (r, _) => Assert.Equal(2, r.controlBallsType),
            [(PrefKeys.ControlType, 2), (PrefKeys.ControlTypeStats, "swipe")]),
        new Case("Controls", w => w.Click(Ui<ControlTypeUI>(w).swipe!),
            (r, _) => Assert.Equal(1, r.controlBallsType),
            [(PrefKeys.ControlType, 1), (PrefKeys.ControlTypeStats, "swipe")]),
        new Case("Controls", w => w.Click(Ui<ControlTypeUI>(w).tilt!),
            (r, _) => Assert.Equal(0, r.controlBallsType),
            [(PrefKeys.ControlType, 0), (PrefKeys.ControlTypeStats, "tilt")], s => s.SetInt(PrefKeys.ControlType, 2)),
        new Case("Orientation", w => w.Click(Ui<ScreenOrientationUI>(w).horizontal!),
            (_, w) => Assert.Equal(ScreenOrientation.LandscapeLeft, w.Engine.Screen.orientation),
            [(PrefKeys.Orientation, 1)], AtOnce: true),
        new Case("Orientation", w => w.Click(Ui<ScreenOrientationUI>(w).vertical!),
            (_, w) => Assert.Equal(ScreenOrientation.Portrait, w.Engine.Screen.orientation),
            [(PrefKeys.Orientation, 0)], s => s.SetInt(PrefKeys.Orientation, 1), AtOnce: true),
        new Case("Calibrate", _ => { },
            (r, _) => Assert.Equal(Quaternion.Identity, r.accQuat),
            [(PrefKeys.AccQuat, "0:0:0")]),
        new Case("Calibrate", w =>
            {
                // Calibration runs over CalibrateUI.Frames frames after the click, so the test
                // waits that long plus two. As no tilt is set, the result must be neutral and
                // replace the seeded "10:0:350".
                w.Click(Ui<CalibrateUI>(w).calibrateButton!);
                w.Step(CalibrateUI.Frames + 2);
            },
            (r, _) => Assert.Equal(Quaternion.Identity, r.accQuat),
            [(PrefKeys.AccQuat, "0:0:0")], s => s.SetString(PrefKeys.AccQuat, "10:0:350"), AtOnce: true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASettingAppliesAtOnceIsSavedAtOnceOrOnBackAndHoldsAfterARestart(Case c)
    {
        using var world = ScreenWorld.Start(store: c.Before);
        var settings = world.One<SettingsUI>();
        var screen = world.MenuScreen(c.Screen);
        world.One<MainUI>().Settings();
        world.Step();
        world.Click(ScreenWorld.ButtonIn(settings.gameObject, "Open" + c.Screen));
        Assert.True(screen.activeSelf);
        // Saving here clears the dirty flag, so a later IsDirty check speaks for the setting's own
        // change and not for something written during start-up.
        world.Engine.Prefs.Save();
        var before = c.Stored.Select(s => Read(world, s.key, s.value)).ToArray();

        c.Change(world);
        world.Step();
        c.Live(world.Rules, world);
        if (c.AtOnce)
        {
            // On disk already: what a signal now would leave behind.
            Assert.False(world.Engine.Prefs.IsDirty);
            // Flush must succeed before the folder is read again. The second store is built from
            // the files, so it cannot see values held only in the running game's memory.
            Assert.True(world.Engine.Prefs.Flush());
            var onDisk = new PreferencesStore(world.Engine.Prefs.Folder, new EngineLog());
            // The fallbacks -1 and "?" match no expected value, so a key missing from the disk
            // fails the comparison instead of passing by its default.
            foreach (var (key, value) in c.Stored)
                Assert.Equal(value, value switch { int => onDisk.GetInt(key, -1), float => onDisk.GetFloat(key, -1f), _ => (object)onDisk.GetString(key, "?") });
        }
        else
        {
            // Screens that store on Back must leave the keys as they were until then, including
            // absent ones, which Read gives as null.
            for (int i = 0; i < c.Stored.Length; i++) Assert.Equal(before[i], Read(world, c.Stored[i].key, c.Stored[i].value));
        }

        world.Click(ScreenWorld.ButtonIn(screen, "Back"));
        Assert.False(screen.activeSelf);
        Assert.True(settings.gameObject.activeSelf);
        foreach (var (key, value) in c.Stored) Assert.Equal(value, Read(world, key, value));
        Assert.False(world.Engine.Prefs.IsDirty);
        c.Live(world.Rules, world);

        // The restarted game has to rebuild the setting from the store. world.Rules is fetched
        // again here, so the check sees the rules now in force.
        world.Restart();
        c.Live(world.Rules, world);
    }

    /// <summary>
    /// Returns null for an absent key, which keeps "never stored" apart from a stored 0. Only the
    /// type of like is used, to choose the getter; its value is ignored.
    /// </summary>
    private static object? Read(ScreenWorld world, string key, object like)
    {
        var prefs = world.Engine.Prefs;
        if (!prefs.HasKey(key)) return null;
        return like switch
        {
            int => prefs.GetInt(key),
            float => prefs.GetFloat(key),
            _ => prefs.GetString(key),
        };
    }

    /// <summary>
    /// Opens the screen and compares its three toggles with the stored number. For 5 no toggle is
    /// on, yet the live rule still holds 5: neither start-up nor opening the screen corrects it.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, 0)]
    [InlineData(1, false, true, false, 1)]
    [InlineData(2, false, false, true, 2)]
    [InlineData(5, false, false, false, 5)]   // not a control type: the toggles stay as authored
    public void TheControlTypeScreenShowsTheStoredType(int stored, bool tilt, bool swipe, bool both, int live)
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.ControlType, stored));
        var ui = world.One<ControlTypeUI>();
        world.One<SettingsUI>().ControlType();
        world.Step();
        Assert.Equal((tilt, swipe, both), (ui.tilt!.isOn, ui.swipe!.isOn, ui.tiltSwipe!.isOn));
        Assert.Equal(live, world.Rules.controlBallsType);
    }

    /// <summary>
    /// The toggle means "white first" and the rule means "red allowed", so they are opposites: a
    /// stored 0 gives toggle on and redOn false.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, true)]   // not 0 or 1: the toggle stays as authored and the rule as the start-up left it
    public void TheWhiteFirstScreenShowsTheStoredRuleTheOtherWayRound(int stored, bool toggleOn, bool redOn)
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.RedOn, stored));
        // Set after start-up so that the result comes from opening the screen: a stored 0 must
        // turn it back to false, while 7 must leave this true alone.
        world.Rules.redOn = true;
        var ui = world.One<RedBallUI>();
        world.One<SettingsUI>().RedBall();
        world.Step();
        Assert.Equal(toggleOn, ui.onoff!.isOn);
        Assert.Equal(redOn, world.Rules.redOn);
    }

    [Fact]
    public void TheBallColourTogglesChangeNothingInTheGameOrTheStore()
    {
        using var world = ScreenWorld.Start();
        // Puts a known entry on disk, so there is a file whose full text can be compared at the
        // end.
        PlayerPrefs.SetInt("Before", 1);
        world.Engine.Prefs.Save();
        var file = File.ReadAllText(world.Engine.Prefs.FilePath);
        var rules = world.Rules;
        var state = (rules.ballSpeed, rules.holeSpeed, rules.redOn, rules.controlBallsType, rules.accQuat);
        var ui = world.One<BallColorsUI>();
        world.One<SettingsUI>().BallsColors();
        world.Step();
        foreach (var toggle in new[] { ui.red!, ui.blue!, ui.yellow!, ui.green! }) world.Click(toggle);
        // Shows that the clicks did reach the toggles; without it, the unchanged rules and file
        // would prove nothing.
        Assert.False(ui.red!.isOn);
        world.Click(ScreenWorld.ButtonIn(ui.gameObject, "Back"));
        Assert.Equal(state, (rules.ballSpeed, rules.holeSpeed, rules.redOn, rules.controlBallsType, rules.accQuat));
        Assert.False(world.Engine.Prefs.IsDirty);
        Assert.Equal(file, File.ReadAllText(world.Engine.Prefs.FilePath));
    }

    [Fact]
    public void TheSpeedSlidersAreWorkedWithTheArrowKeysInTenthsAndHoleSpeedReachesZero()
    {
        using var world = ScreenWorld.Start();
        var ui = world.One<HoleSpeedUI>();
        world.One<SettingsUI>().HoleSpeed();
        world.Step();
        // The arrow keys work the focused control, so the slider needs the focus before the first
        // key.
        world.Engine.UI.Focus(ui.slider);
        // Twelve presses of a tenth cover 1.2, enough to reach the bottom; any presses left over
        // must stay at 0 and not go below it.
        for (int i = 0; i < 12; i++)
        {
            world.Input.TapKey("left");
            world.Step();
        }
        Assert.Equal(0f, ui.slider!.value);
        Assert.Equal(0f, world.Rules.holeSpeed);
        world.Input.TapKey("right");
        world.Step();
        // Compared to five decimals because the slider's steps are floats; the label must show the
        // same step as text.
        Assert.Equal(0.1f, world.Rules.holeSpeed, 5);
        Assert.Equal("0.1\u00D7", ScreenWorld.Child(ui.gameObject, "Value").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Takes the player's route through the settings menu's own button, with landscape (1) stored,
    /// so the horizontal toggle must be the one that is on.
    /// </summary>
    [Fact]
    public void TheOrientationScreenIsReachedFromTheSettingsMenuAndShowsTheScreensOrientation()
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.Orientation, 1));
        var ui = world.One<ScreenOrientationUI>();
        world.One<MainUI>().Settings();
        world.Step();
        world.Click(ScreenWorld.ButtonIn(world.One<SettingsUI>().gameObject, "OpenOrientation"));
        Assert.True(ui.gameObject.activeSelf);
        Assert.True(ui.horizontal!.isOn);
        Assert.False(ui.vertical!.isOn);
    }
}
