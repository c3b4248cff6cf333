/*
 * Checks the scene controller of a loaded level: how it fits field and camera to the screen, turns
 * tilt and swipes into gravity, and picks spawn positions for balls. Input is set on the world,
 * one frame is stepped, and the controller's gravity is read back. The spawn tests call
 * GetRandomBallPos directly, and one compares it with the same draws made by hand in a second game
 * with an equal seed. The last test replaces all balls and checks their counts by colour.
 */
using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>The play field controller: fitting the field to the screen, gravity from tilt and swipes, spawns.</summary>
public class PlayFieldTests
{
    /// <summary>
    /// Ball and hole lie 9 units apart at opposite ends. The object can be shared by tests because
    /// InLevel turns it into JSON text for each game.
    /// </summary>
    private static readonly LevelFile Quiet = Level([Hole("white", 0, 4.4f)], Ball("white", 0, -4.6f));

    [Theory]
    [InlineData(1000, 2000, 0f, 5f)]
    [InlineData(2000, 1000, -90f, 2.5f)]
    public void TheFieldFitsTheScreenInEitherOrientation(int width, int height, float cameraRoll, float cameraSize)
    {
        using var world = InLevel(Quiet, width: width, height: height);
        var c = world.Controller;
        // The divisor is the screen's shorter side, which is 1000 pixels in both cases.
        Assert.Equal(15f / 1000f, c.touchKoeff, 6);
        Assert.Equal(2.5f, c.maxX, 4);
        Assert.Equal(5f, c.maxY, 4);
        Assert.Equal(-3f, c.leftWall!.transform.position.X, 4);
        Assert.Equal(3f, c.rightWall!.transform.position.X, 4);
        // The size is half the height the camera sees. Upright that is half the field's height, 5;
        // rolled by 90° the field's width runs up the screen, so it is 2.5.
        Assert.Equal(cameraSize, c.mainCam!.orthographicSize, 4);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, cameraRoll * MathX.Deg2Rad);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(roll, c.mainCam.transform.rotation)) > 0.9999f);
        Assert.Equal(40f, c.gravityAmplifier);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        // Spawns stay 0.6 inside the field's edges: 2.5 - 0.6 = 1.9 and 5 - 0.6 = 4.4.
        for (int i = 0; i < 200; i++)
        {
            var p = c.GetRandomBallPos();
            Assert.InRange(p.X, -1.9f, 1.9f);
            Assert.InRange(p.Y, -4.4f, 4.4f);
        }
    }

    /// <summary>
    /// The cap shortens the whole vector and keeps its direction. Full tilt gives (40, 0, 2), about
    /// 40.05 long; at ball speed 0.5 the limit is 25, so it is scaled by 0.6242 to (24.969, 0,
    /// 1.248).
    /// </summary>
    [Theory]
    // portrait: device axes are the screen's
    [InlineData(1000, 2000, 0f, 0f, -1f, 1f, 0, 0, 2)]
    [InlineData(1000, 2000, 1f, 0f, 0f, 1f, 40, 0, 2)]
    [InlineData(1000, 2000, 0f, 0.5f, -0.866f, 1f, 0, 20, 2)]
    [InlineData(1000, 2000, 1f, 0f, 0f, 0.5f, 24.969f, 0, 1.248f)]
    // landscape-left: the device's y runs along the field's x, its x against the field's y
    [InlineData(2000, 1000, 0f, 0.5f, -0.866f, 1f, 20, 0, 2)]
    [InlineData(2000, 1000, 0.5f, 0f, -0.866f, 1f, 0, -20, 2)]
    public void TiltBecomesGravityCappedAtFiftyTimesTheBallSpeed(int width, int height, float ax, float ay, float az, float ballSpeed,
        float gx, float gy, float gz)
    {
        using var world = InLevel(Quiet, r => r.ballSpeed = ballSpeed, width: width, height: height);
        world.Input.acceleration = new Vector3(ax, ay, az);
        world.Step();
        var g = world.Controller.gravity;
        Assert.Equal(gx, g.X, 2);
        Assert.Equal(gy, g.Y, 2);
        Assert.Equal(gz, g.Z, 2);
    }

    [Fact]
    public void TheCalibrationRotatesTheTiltBeforeItBecomesGravity()
    {
        // Calibrated for a phone held leaning 30° towards the player: that pose reads as flat.
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathX.Deg2Rad);
        // The stored rotation is the inverse of the pose, so applying it to the acceleration below
        // gives (0, 0, -1) again, and gravity is that of a flat device.
        using var world = InLevel(Quiet, r => r.accQuat = Quaternion.Inverse(pose));
        world.Input.acceleration = Vector3.Transform(new Vector3(0, 0, -1), pose);
        world.Step();
        var g = world.Controller.gravity;
        Assert.Equal(0, g.X, 3);
        Assert.Equal(0, g.Y, 3);
        Assert.Equal(2, g.Z, 3);
    }

    /// <summary>
    /// A swipe of 10 pixels at 15 / 1000 units per pixel is 0.15 units, and over 0.1 s that makes
    /// 1.5. The fast one would be 100 × 0.015 / 0.02 = 75; the cap of 50 scales the push of 1 along
    /// z down to 0.667 with it.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, 0.02f, 50f, 0f, 0.667f)]       // fast swipe, capped
    [InlineData(1, 10f, 0.1f, 1.5f, 0f, 1f)]            // slow swipe
    [InlineData(1, 0.05f, 0.1f, 0f, 0f, 1f)]            // too small a move: ignored
    [InlineData(1, 100f, 0.001f, 0f, 0f, 1f)]           // too short a time: ignored
    [InlineData(2, 10f, 0.1f, 1.5f, 0f, 3f)]            // tilt and swipe: the flat tilt adds its push onto the board
    public void SwipesBecomeGravityAsASpeedOnTheScreen(int control, float dx, float dt, float gx, float gy, float gz)
    {
        // The width is fixed at 1000 because the pixel-to-unit factor, and so the expected
        // figures, depend on it.
        using var world = InLevel(Quiet, r => r.controlBallsType = control, width: 1000, height: 2000);
        world.Input.SetTouches([new Touch { deltaPosition = new Vector2(dx, 0), deltaTime = dt, phase = TouchPhase.Moved }]);
        world.Step();
        var g = world.Controller.gravity;
        Assert.Equal(gx, g.X, 2);
        Assert.Equal(gy, g.Y, 2);
        Assert.Equal(gz, g.Z, 2);

        world.Input.ClearTouches();
        world.Step();
        // Without a touch the sideways part is gone in the next frame; only the push along z
        // remains, 1 for swipes alone and 1 + 2 = 3 with the flat tilt.
        Assert.Equal(control == 1 ? new Vector3(0, 0, 1) : new Vector3(0, 0, 3), world.Controller.gravity);
    }

    [Fact]
    public void SpawnPositionsKeepClearOfEveryHole()
    {
        using var world = InLevel(Level([Hole("white", 0, 0), Hole("red", 1, 2, [-1, 2]), Hole("blue", -1, -3)], Ball("white", 2, -4.6f)));
        // Moves the red hole away from its authored place, so clearance is tested against where
        // holes are now.
        world.Step(20);
        var c = world.Controller;
        for (int i = 0; i < 500; i++)
        {
            var p = c.GetRandomBallPos();
            // Holes and candidates share one depth, so the distance below is measured in the plane
            // of the board.
            Assert.Equal(HoleScript.Depth, p.Z);
            foreach (var h in c.holes)
                Assert.True(Vector3.Distance(h.transform.position, p) >= 1.2f, $"{p} too near {h.name} at {h.transform.position}");
        }
    }

    [Fact]
    public void WhenHolesCoverTheFieldTheHundredthCandidateIsTaken()
    {
        // Two games with the same seed and history: one asks for a spawn, the other draws 100 candidates by hand.
        // A narrow screen (spawn x within ±0.96) and two columns of holes: no spot is 1.2 from every hole.
        var holes = new List<LevelHole>();
        // Rows run from y = -3.85 to 3.85 in steps of 1.1, which leaves every spawn point within
        // about 0.75 of a hole.
        for (int row = 0; row < 8; row++)
        {
            holes.Add(Hole("white", -0.5f, -3.85f + 1.1f * row));
            holes.Add(Hole("white", 0.5f, -3.85f + 1.1f * row));
        }
        var level = new LevelFile { holes = holes, balls = [Ball("white", 0, 4.7f)] };
        using var a = InLevel(level, seed: 3, width: 600);
        using var b = InLevel(level, seed: 3, width: 600);

        // Rng is static and follows the current engine, so each game must be made current before
        // drawing from it.
        a.Engine.MakeCurrent();
        var spawned = a.Controller.GetRandomBallPos();
        // The next number drawn shows how far the generator has advanced; it matches the other
        // game's only if equally many draws were made.
        float nextA = Rng.value;

        b.Engine.MakeCurrent();
        var c = b.Controller;
        Vector3 last = default;
        for (int i = 0; i < 100; i++)
        {
            // The order, x before y, and the ranges must match the controller's, or the two
            // sequences give different positions.
            float x = Rng.Range(0.6f - c.maxX, c.maxX - 0.6f);
            float y = Rng.Range(0.6f - c.maxY, c.maxY - 0.6f);
            last = new Vector3(x, y, HoleScript.Depth);
        }
        float nextB = Rng.value;

        Assert.Equal(last, spawned);
        Assert.Equal(nextB, nextA);
    }

    [Fact]
    public void RegenerateBallsReplacesEveryBallByTheAuthoredCounts()
    {
        // No balls are authored here, so those found after the start come from the counts alone: 4
        // + 2 + 1 + 0 = 7.
        var level = new LevelFile
        {
            holes = [Hole("white", 0, 0), Hole("red", 2, 4)],
            regenerateAtStart = true,
            whiteBalls = 4, redBalls = 2, blueBalls = 1, yellowBalls = 0,
        };
        using var world = InLevel(level);
        world.Step();
        var colours = world.Balls().ConvertAll(b => b.color);
        Assert.Equal(4, colours.Count(c => c == BallColor.white));
        Assert.Equal(2, colours.Count(c => c == BallColor.red));
        Assert.Equal(1, colours.Count(c => c == BallColor.blue));

        // Balls returns a new list, so the old balls can still be checked after the controller has
        // replaced its own.
        var before = world.Balls();
        world.Controller.RegenerateBalls();
        world.Step(2);
        Assert.All(before, b => Assert.False(b.IsLive()));
        Assert.Equal(7, world.Controller.balls.Count);
        Assert.False(world.Controller.winUI!.activeSelf, "replacing the balls is not a win");
    }
}
