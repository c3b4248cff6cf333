using System.Text.RegularExpressions;

namespace Tiltfall.Desktop.Tests.Window;

/// <summary>
/// The board, its frame and its walls are drawn from a picture made once per level (and per size of the window),
/// not worked out pixel by pixel every frame. Drawn from the picture, a level looks as it does drawn live
/// (<c>TILTFALL_BAKE=off</c>): flat, leaned at full tilt (the walls' sides showing, the faces moved by the lean), in
/// every pack, portrait and landscape, small and large.
/// </summary>
[Collection(WindowCollection.Name)]
public class BoardPictureTests
{
    private static string Describe(GameRun run) => $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}";

    private static readonly Regex Bakes = new(@"the board's picture was made (\d+) times; (\d+) texture");

    [WindowTheory]
    [InlineData("flat-e0s20", "540x960", false)]
    [InlineData("leaning-e0s20", "540x960", false)]
    [InlineData("leaning-e1s30", "1080x1920", false)]
    [InlineData("leaning-e2s93", "540x960", false)]
    [InlineData("leaning-e1s30", "960x540", true)]
    public void TheBoardReadFromItsPictureLooksAsDrawnLive(string scene, string window, bool landscape)
    {
        string[] args = ["--scene", scene, "--frames", "20", "--window", window, .. landscape ? new[] { "--landscape" } : []];
        var (baked, live) = BakedAndLive(args);

        // The baked run drew from one picture, made once and freed at the end; the live run made none.
        var made = Bakes.Match(baked.Errors);
        Assert.True(made.Success, Describe(baked));
        Assert.Equal("1", made.Groups[1].Value);
        Assert.Equal("0", Bakes.Match(live.Errors).Groups[1].Value);

        var a = new Shot(baked.Screenshot!);
        var b = new Shot(live.Screenshot!);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (mean, worst, where) = Compare(a, b, 8);
        // Flat, the picture is read texel for pixel. Leaned, a grain finer than a pixel (felt, brushed steel) comes
        // out otherwise here and there, but no face, side or edge is missing or moved by more than a pixel: a wall's
        // side left out, or a face read a few pixels off, puts 30 and more into the blocks along it.
        bool flat = scene.StartsWith("flat", StringComparison.Ordinal);
        Assert.True(mean < (flat ? 0.1 : 1.0), $"mean difference {mean:F2} per channel");
        Assert.True(worst < (flat ? 2 : 12), $"the 8×8 block at {where} differs by {worst:F1} per channel on average");
    }

    /// <summary>The same run twice, drawn from the board's picture and drawn live; both must end with a screenshot.</summary>
    private static (GameRun Baked, GameRun Live) BakedAndLive(string[] args)
    {
        var baked = GameProcess.Run(args, prepare: PlayerPathTests.ConsentAnswered);
        var live = GameProcess.Run(args, new Dictionary<string, string> { ["TILTFALL_BAKE"] = "off" }, prepare: PlayerPathTests.ConsentAnswered);
        Assert.True(baked.ExitCode == 0 && baked.Screenshot != null, Describe(baked));
        Assert.True(live.ExitCode == 0 && live.Screenshot != null, Describe(live));
        return (baked, live);
    }

    private static readonly Regex Resident = new(@"Resizing: resident (\d+) kB after (\d+) sizes");

    /// <summary>
    /// The window changes size twelve times while the busiest level leans (<c>resizing-e2s93</c>): each size gets a
    /// picture of its own, made once the size holds, and the one before it is freed, not kept (a picture and its depth
    /// buffer at these sizes are 4 MB and more, in the software rasteriser's memory). The last frame, back
    /// at the first size, looks as drawn live.
    /// </summary>
    [WindowFact]
    public void EachSizeOfTheWindowGetsItsOwnPictureAndTheOldOneIsFreed()
    {
        string[] args = ["--scene", "resizing-e2s93", "--frames", "400", "--window", "540x960"];
        var (baked, live) = BakedAndLive(args);

        // One picture for the first size and one for each of the twelve after it (fewer: the window did not change
        // size, and the run measures nothing), one texture held at the end.
        var made = Bakes.Match(baked.Errors);
        Assert.True(made.Success, Describe(baked));
        Assert.Equal((13, "1"), (int.Parse(made.Groups[1].Value), made.Groups[2].Value));

        // What the resizes cost the process beyond the first round of sizes, baked and live: the window's own
        // buffers and the rasteriser's grow alike in both (within a megabyte or two); the nine textures of the sizes
        // after it, kept instead of freed, add about 20 MB (tried: 51 MB against 32 MB).
        static long Growth(GameRun run)
        {
            var m = Resident.Matches(run.Errors);
            Assert.True(m.Count == 2 && m[0].Groups[2].Value == "3" && m[1].Groups[2].Value == "12", run.Errors);
            return (long.Parse(m[1].Groups[1].Value) - long.Parse(m[0].Groups[1].Value)) / 1024;
        }
        long bakedGrowth = Growth(baked), liveGrowth = Growth(live);
        Assert.True(bakedGrowth <= liveGrowth + 12, $"baked: {bakedGrowth} MB more over nine sizes, live: {liveGrowth} MB");

        var (mean, worst, where) = Compare(new Shot(baked.Screenshot!), new Shot(live.Screenshot!), 8);
        Assert.True(mean < 1.0 && worst < 12, $"mean difference {mean:F2} per channel; the 8×8 block at {where} differs by {worst:F1}");
    }

    /// <summary>
    /// The mean difference per channel over the picture, and the largest mean difference of one block (and where):
    /// each pixel against the nearest match among the other picture's pixel and its eight neighbours, so that an
    /// edge that falls a pixel apart counts for nothing and a face or side a few pixels off for all it shows.
    /// </summary>
    private static (double Mean, double Worst, (int X, int Y) Where) Compare(Shot a, Shot b, int block)
    {
        double total = 0, worst = 0;
        (int, int) where = (0, 0);
        for (int by = 0; by + block <= a.Height; by += block)
            for (int bx = 0; bx + block <= a.Width; bx += block)
            {
                double sum = 0;
                for (int y = by; y < by + block; y++)
                    for (int x = bx; x < bx + block; x++)
                    {
                        var p = a[x, y];
                        int best = int.MaxValue;
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                int qx = Math.Clamp(x + dx, 0, b.Width - 1), qy = Math.Clamp(y + dy, 0, b.Height - 1);
                                var q = b[qx, qy];
                                best = Math.Min(best, Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b));
                            }
                        sum += best;
                    }
                total += sum;
                double m = sum / (3.0 * block * block);
                if (m > worst) (worst, where) = (m, (bx, by));
            }
        return (total / (3.0 * a.Width * a.Height), worst, where);
    }
}
