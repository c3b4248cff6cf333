namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// Steady play of the busiest level (60 balls, 8 moving holes) makes no garbage: the balls roll in lanes under a
/// tilt swinging left and right, the holes glide above them, the music plays; nothing is caught or refused.
/// </summary>
/// <remarks>
/// The balls roll in lanes rather than in one heap: in a heap whose contacts keep forming and breaking, Jitter2
/// 2.13 itself still allocates now and then (pooled islands growing their body sets, contact shards growing), a
/// few hundred bytes every few thousand frames even after 40 000 frames; that lies in the physics library, below
/// the engine and the game. Counted alone (see <see cref="GarbageCountedAlone"/>).
/// </remarks>
[Collection(GarbageCountedAlone.Name)]
public class SteadyPlayGarbageTests
{
    public const string BusiestLevel = "e2s0";

    /// <summary>The device swung gently from side to side, about once every two seconds.</summary>
    public static Vector3 Swing(int frame)
    {
        float x = 0.1f * MathF.Sin(frame * (MathF.PI / 60f));
        return new Vector3(x, 0, -MathF.Sqrt(1 - x * x));
    }

    /// <summary>Six lanes of ten balls across the lower field, clear of the holes' paths.</summary>
    internal static void LineUp(SceneController controller)
    {
        int i = 0;
        foreach (var ball in controller.balls)
        {
            ball.transform.position = new Vector3(-2f + (i % 6) * 0.8f, -4.5f + (i / 6) * 0.4f, BallScript.Depth);
            i++;
        }
    }

    [Fact]
    public void SixHundredFramesOfTheBusiestLevelMakeNoGarbage() => FreshThread.Run(BusiestLevelMakesNoGarbage);

    private static void BusiestLevelMakesNoGarbage()
    {
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        Assert.True(GameScenes.StartInLevel(host.Engine, BusiestLevel, out _));
        host.BeforeFrame = frame => host.Input.acceleration = Swing(frame);
        host.Step(2);
        // The level opens with its intro, which holds the game still until the player starts.
        EngineObject.FindObjectOfType<LevelInitTextUI>()?.StartGame();
        var controller = SceneController.instance;
        Assert.Equal(60, controller.balls.Count);
        Assert.Equal(8, controller.holes.Length);
        Assert.All(controller.holes, h => Assert.NotNull(h.pathPoint));
        LineUp(controller);

        // Warm-up: every routine, lookup and contact of steady play has run once.
        host.Step(600);
        Assert.True(SoundManager.instance.music!.isPlaying);
        var before = controller.holes.Select(h => h.transform.position).ToArray();

        // Windows of 600 frames. The first ones may still meet a code path for the first time (a contact pair or an
        // island split not seen in the warm-up); once a window is clean, steady play has been reached and every
        // later window must be clean too.
        float fastest = 0;
        var windows = new List<long>();
        int firstClean = -1;
        for (int w = 0; w < 6 && (firstClean < 0 || w < firstClean + 3); w++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int chunk = 0; chunk < 40; chunk++)
            {
                host.Step(15);
                foreach (var ball in controller.balls) fastest = MathF.Max(fastest, ball.rb.velocity.Length());
            }
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - start);
            if (firstClean < 0 && windows[^1] == 0) firstClean = w;
        }

        Assert.Equal(60, controller.balls.Count);
        Assert.Equal(0, controller.refusals);
        Assert.True(fastest > 1f, $"the balls roll (fastest {fastest:0.00} units/s)");
        Assert.NotEqual(before, controller.holes.Select(h => h.transform.position).ToArray());
        Assert.True(firstClean >= 0 && firstClean <= 2, "no clean window: " + string.Join(", ", windows));
        Assert.All(windows.Skip(firstClean), bytes => Assert.Equal(0, bytes));
        Assert.Equal(firstClean + 3, windows.Count);
    }
}
