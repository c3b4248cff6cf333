using Tiltfall.Desktop.Tests.Window;

namespace Tiltfall.Desktop.Tests.Services;

/// <summary>The service panels and the desktop stand-ins in the real window, each brought up by its showcase scene.</summary>
[Collection(WindowCollection.Name)]
public class ServiceWindowTests
{
    private static string Describe(GameRun run) => $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}";

    private static bool Near(Color32 c, uint rgb, int tolerance = 24) =>
        Math.Abs(c.r - (int)((rgb >> 16) & 255)) <= tolerance
        && Math.Abs(c.g - (int)((rgb >> 8) & 255)) <= tolerance
        && Math.Abs(c.b - (int)(rgb & 255)) <= tolerance;

    private const uint Accent = 0xF0A545;

    private static Shot Shoot(string scene, int frames, bool landscape = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        List<string> args = ["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        if (landscape) args.Add("--landscape");
        var run = GameProcess.Run(args, environment);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        Assert.DoesNotContain(run.Errors.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        return new Shot(run.Screenshot!);
    }

    /// <summary>The box around the pixels of one colour (in rows <paramref name="top"/> to <paramref name="bottom"/>).</summary>
    private static (int x0, int y0, int x1, int y1) Box(Shot shot, uint rgb, int top = 0, int bottom = int.MaxValue)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        foreach (var (x, y, c) in shot.Pixels(0, top, int.MaxValue, bottom))
        {
            if (!Near(c, rgb, 12)) continue;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    // Allow and refuse are the two accent buttons: stacked in the portrait pop-up, side by side in the landscape one.
    // The window starts in the shape asked for and the game keeps it (the stored orientation says the same).
    [WindowTheory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 960, 540)]
    public void TheConsentPopUpTakesTheLayoutOfTheScreensShape(bool landscape, int width, int height)
    {
        var config = Path.Combine(Path.GetTempPath(), "tiltfall-consent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(config, "tiltfall"));
        File.WriteAllText(Path.Combine(config, "tiltfall", "prefs.json"),
            "{\"version\":1,\"int\":{\"Orientation\":" + (landscape ? 1 : 0) + "}}");
        Shot shot;
        try
        {
            shot = Shoot("services-consent", 40, landscape, new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var (x0, y0, x1, y1) = Box(shot, Accent);
        Assert.True(x1 > x0 && y1 > y0, "no accent buttons");
        if (landscape) Assert.True(x1 - x0 > 3 * (y1 - y0), $"buttons span {x1 - x0}×{y1 - y0}");
        else Assert.True(y1 - y0 > 90 && x1 - x0 < 420, $"buttons span {x1 - x0}×{y1 - y0}");
        Assert.True(shot.Variety(60, 240, 480, 520) > 20, "the question's texts look blank");
    }

    [WindowFact]
    public void TheRatePanelShowsItsStarsAndAnswers()
    {
        var shot = Shoot("services-rate", 40);
        // The five stars sit in one row across the card, under the question, in the track colour until the pointer
        // comes; the answers follow under them.
        // Rows that are mostly text edges hold a few such pixels; rows through the stars hold many.
        var rows = shot.Pixels(0, 250, shot.Width, 600).Where(p => Near(p.C, 0x3A4257, 8))
            .GroupBy(p => p.Y).Where(g => g.Count() >= 40).ToList();
        Assert.NotEmpty(rows);
        int y0 = rows.Min(g => g.Key), y1 = rows.Max(g => g.Key);
        int x0 = rows.Min(g => g.Min(p => p.X)), x1 = rows.Max(g => g.Max(p => p.X));
        Assert.True(x1 - x0 > 300 && y1 - y0 < 80, $"stars span {x1 - x0}×{y1 - y0}");
        Assert.True(Box(shot, Accent).y0 > y1, "the like answer is not under the stars");
    }

    [WindowFact]
    public void AShownHouseAdCoversTheWindowWithTheGamesBalls()
    {
        var shot = Shoot("services-ad", 3000);
        int green = shot.Pixels().Count(p => Near(p.C, 0x0F3B2E, 8));
        Assert.True(green > shot.Width * shot.Height / 2, $"{green} background pixels");
        foreach (uint ball in new uint[] { 0xE0564C, 0x4C90E0, 0xF2C94C })
            Assert.Contains(shot.Pixels(), p => Near(p.C, ball, 10));
    }

    [WindowTheory]
    [InlineData("services-share")]
    [InlineData("services-screenshot")]
    public void TheShareSheetOpensWithItsCopyButtonAndText(string scene)
    {
        var shot = Shoot(scene, 40);
        var (x0, y0, x1, y1) = Box(shot, 0xF7BC66);
        Assert.True(x1 - x0 > 300, "no copy button");
        Assert.True(shot.Variety(60, 250, 480, y0) > 15, "the shared text looks blank");
    }

    [WindowFact]
    public void TheAchievementsOverlayMarksTheUnlockedPack()
    {
        var data = Path.Combine(Path.GetTempPath(), "tiltfall-achievements-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "tiltfall"));
        File.WriteAllText(Path.Combine(data, "tiltfall", "achievements.json"),
            "{\"unlocked\":{\"" + AchievementIds.achievement_easy_game + "\":\"2026-01-01T00:00:00Z\"}}");
        try
        {
            var shot = Shoot("services-achievements", 40, environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });
            // One row, the first, has the unlocked outline and state in green.
            var (_, y0, _, y1) = Box(shot, 0x7DC383);
            Assert.True(y1 > y0 && y1 - y0 < 120, $"green spans rows {y0}..{y1}");
            Assert.True(Box(shot, Accent).y0 >= y0 - 10, "the gold trophy is not in the unlocked row");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
