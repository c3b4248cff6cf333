/*
 * Drives the calibration screen frame by frame with made-up accelerometer readings. Open brings
 * the screen up through the menus, Lean builds a reading, and the tests start the measurement by
 * button, key or direct call. The result lands in world.Rules.accQuat, which the indicator
 * measures tilt against and which leaving the screen stores as text. The measurement is spread
 * over frames, so a test has to step at least CalibrateUI.Frames before it reads a result.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>The calibration screen: the measurement over 60 frames, its status line, the spirit level and what Back stores.</summary>
public class CalibrationScreenTests
{
    /// <summary>
    /// Goes through the main and settings menus as a player would, so it has to be called while the
    /// main menu is up. The step gives the screen one frame before the test uses it.
    /// </summary>
    private static CalibrateUI Open(ScreenWorld world)
    {
        var ui = world.One<CalibrateUI>();
        world.One<MainUI>().Settings();
        world.One<SettingsUI>().Calibrate();
        world.Step();
        return ui;
    }

    /// <summary>
    /// Turns the flat reading by the given angles, so the length stays that of TiltMath.Flat and
    /// Lean(0, 0) is Flat itself.
    /// </summary>
    private static Vector3 Lean(float xDegrees, float yDegrees) => Vector3.Transform(TiltMath.Flat, MathX.Euler(xDegrees, yDegrees, 0));

    [Fact]
    public void CalibratingWhileLyingFlatGivesNoTurnAndBackStoresThreeZeros()
    {
        using var world = ScreenWorld.Start();
        // Starts from a rotation that is not the identity, so the identity found later must come
        // from the measurement.
        world.Rules.accQuat = MathX.Euler(10, 20, 30);
        var ui = Open(world);
        world.Input.acceleration = TiltMath.Flat;
        world.Click(ScreenWorld.ButtonIn(ui.gameObject, "CalibrateButton"));
        world.Step(CalibrateUI.Frames + 5);
        Assert.Equal(Quaternion.Identity, world.Rules.accQuat);
        world.Click(ScreenWorld.ButtonIn(ui.gameObject, "Back"));
        Assert.Equal("0:0:0", PlayerPrefs.GetString(PrefKeys.AccQuat));
        // Back also writes the store to disk, so nothing is left unsaved.
        Assert.False(world.Engine.Prefs.IsDirty);
    }

    [Fact]
    public void ByKeyboardTheArrowsTiltAndEnterCalibratesWithoutLeavingTheScreen()
    {
        using var world = ScreenWorld.Start();
        var ui = Open(world);
        // Each arrow is held for five frames and released before Enter. If the arrows had moved
        // the focus to Back, Enter would leave the screen and the check below would fail.
        foreach (var arrow in (string[])["up", "down", "left", "right", "up"])
        {
            world.Input.PressKey(arrow);
            world.Step(5);
            world.Input.ReleaseKey(arrow);
            world.Step();
        }
        world.Input.TapKey("return");
        world.Step();
        Assert.True(ui.gameObject.activeInHierarchy, "Enter left the calibration screen");
        Assert.Equal(CalibrateUI.Measuring, ui.calibText!.text);
        world.Input.acceleration = TiltMath.Flat;
        world.Step(CalibrateUI.Frames + 5);
        Assert.Equal(CalibrateUI.Finished, ui.calibText!.text);
        Assert.True(ui.gameObject.activeInHierarchy);
    }

    [Fact]
    public void TheRotationTurnsTheMeanOfSixtyOneReadingsOntoFlat()
    {
        using var world = ScreenWorld.Start();
        var ui = Open(world);
        // The reading wanders from frame to frame; the rotation follows its plain mean.
        var readings = new List<Vector3>();
        world.Host.BeforeFrame = frame =>
        {
            // The lean about x swings between 5° and 35° and the one about y between -18° and -2°,
            // so a rotation taken from a single reading would miss the mean.
            var r = Lean(20 + 15 * MathF.Sin(frame * 0.7f), -10 + 8 * MathF.Cos(frame * 1.3f));
            world.Input.acceleration = r;
        };
        // One frame runs first, so that the input already holds a wandering reading when Calibrate
        // takes its first.
        world.Step();
        ui.Calibrate();
        // The first reading is taken now, and again before the first of the 60 end-of-frame waits; one more
        // before each of the other waits.
        readings.Add(world.Input.acceleration);
        readings.Add(world.Input.acceleration);
        for (int i = 0; i < CalibrateUI.Frames; i++)
        {
            world.Step();
            // The last step only ends the last wait and brings no reading: 2 before the loop and
            // 59 in it make 61.
            if (i < CalibrateUI.Frames - 1) readings.Add(world.Input.acceleration);
        }
        world.Host.BeforeFrame = null;
        Assert.Equal(61, readings.Count);
        var mean = Vector3.Zero;
        foreach (var r in readings) mean += r;
        mean /= readings.Count;
        // The mean of readings in different directions is shorter than each of them, so it is
        // normalized before it is compared with Flat.
        var flattened = Vector3.Normalize(Vector3.Transform(mean, world.Rules.accQuat));
        Assert.True(Vector3.Distance(flattened, TiltMath.Flat) < 1e-4f, $"{flattened}");
    }

    [Fact]
    public void InTheCalibratedPoseTheIndicatorSitsInTheMiddle()
    {
        using var world = ScreenWorld.Start();
        var ui = Open(world);
        var pose = Lean(25, -12);
        world.Input.acceleration = pose;
        ui.Calibrate();
        world.Step(CalibrateUI.Frames + 2);
        Assert.True(ui.img!.transform.localPosition.Length() < 0.05f, $"{ui.img.transform.localPosition}");
        Assert.True(ui.img.rect!.anchoredPosition.Length() < 0.05f);

        // Quaternion products apply the right-hand factor first: the pose is turned to flat,
        // tilted by 4° about x and turned back. Seen through the calibration this is a 4° tilt,
        // about 20 units at five a degree, well over the 10 asked for.
        world.Input.acceleration = Vector3.Transform(pose, Quaternion.Inverse(world.Rules.accQuat) * MathX.Euler(4, 0, 0) * world.Rules.accQuat);
        world.Step();
        Assert.True(ui.img.transform.localPosition.Length() > 10f);
    }

    /// <summary>
    /// The axes cross over: a lean about x moves the dot along y with the same sign, 10° giving 50,
    /// while a lean about y moves it along x with the sign turned, 10° giving -50.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 50f)]
    [InlineData(-6f, 0f, 0f, -30f)]
    [InlineData(0f, 10f, -50f, 0f)]
    [InlineData(0f, -4f, 20f, 0f)]
    public void TheIndicatorMovesFiveUnitsPerDegreeOfTilt(float leanX, float leanY, float x, float y)
    {
        var offset = CalibrateUI.IndicatorOffset(Quaternion.Identity, Lean(leanX, leanY));
        Assert.Equal(x, offset.X, 1);
        Assert.Equal(y, offset.Y, 1);
        Assert.Equal(0f, offset.Z);
    }

    [Fact]
    public void TheDrawnDotStaysInsideItsRingWhateverTheTilt()
    {
        using var world = ScreenWorld.Start();
        var ui = Open(world);
        world.Input.acceleration = new Vector3(1, 0, 0);   // on its side: 90° of tilt
        world.Step();
        // The object's own position is not limited: 90° at five units a degree is 450. Only the
        // drawn position, checked next, is held within travel.
        Assert.Equal(450f, ui.img!.transform.localPosition.Length(), 0);
        Assert.True(ui.img.rect!.anchoredPosition.Length() <= ui.travel + 0.01f);
    }

    [Fact]
    public void TheStatusLineReadsMeasuringForSixtyFramesThenDoneForOneSecondThenMeasuringAgain()
    {
        using var world = ScreenWorld.Start();
        var ui = Open(world);
        Assert.Equal("", ui.calibText!.text);
        world.Click(ScreenWorld.ButtonIn(ui.gameObject, "CalibrateButton"));
        var runs = new List<(string text, int frames)>();
        // The first two texts take about 120 frames together, so some 80 are left to show that the
        // third one stays.
        for (int i = 0; i < 200; i++)
        {
            string text = ui.calibText.text;
            // Counts equal texts in a row: a, a, b becomes (a, 2), (b, 1). A text that comes back
            // later gets a new entry, which is how the second Measuring shows up.
            if (runs.Count > 0 && runs[^1].text == text) runs[^1] = (text, runs[^1].frames + 1);
            else runs.Add((text, 1));
            world.Step();
        }
        Assert.Equal([CalibrateUI.Measuring, CalibrateUI.Finished, CalibrateUI.Measuring], runs.Select(r => r.text));
        Assert.InRange(runs[0].frames, 58, 61);
        Assert.InRange(runs[1].frames, 59, 61);   // one second at 60 frames a second
    }

    [Fact]
    public void LeavingDuringTheMeasurementKeepsTheRotationThereWasAndStoresIt()
    {
        using var world = ScreenWorld.Start();
        var before = MathX.Euler(30, 0, 0);
        world.Rules.accQuat = before;
        var ui = Open(world);
        world.Input.acceleration = Lean(-20, 5);
        ui.Calibrate();
        // Leaves after 20 of the 60 frames, in the middle of the measurement.
        world.Step(20);
        world.Back();
        Assert.False(ui.gameObject.activeSelf);
        // Steps long enough for the measurement to finish if it were still running, so an
        // unchanged rotation shows that leaving stopped it.
        world.Step(CalibrateUI.Frames);
        Assert.Equal(before, world.Rules.accQuat);
        Assert.True(CalibrationText.TryParse(PlayerPrefs.GetString(PrefKeys.AccQuat), out var stored, out _));
        // Compared as an angle, because the trip through text may change the last digits.
        Assert.True(CalibrationTextTests.Angle(before, stored) < 0.01f);
    }
}
