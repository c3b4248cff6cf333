using System.Globalization;
using Tiltfall.Tools.LevelTools;

namespace Tiltfall.Game.Tests.Tools;

/// <summary>
/// A level's verdict from its seeds, and the seeds that come after the wins deciding it: they change neither the
/// verdict nor the par, stop early, and print alike whether they stopped or played to their end.
/// </summary>
public class VerdictTests
{
    // A seed: a win's time, "-" a loss at the time limit, "stop@T" a play ended early at T seconds; "/R" adds refusals.
    private static LevelRun[] Seeds(params string[] seeds) => seeds.Select(s =>
    {
        var parts = s.Split('/');
        int refusals = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
        string t = parts[0];
        if (t == "-") return new LevelRun("e0s0", false, 150f, refusals, 2, null);
        if (t.StartsWith("stop@", StringComparison.Ordinal)) return new LevelRun("e0s0", false, float.Parse(t[5..], CultureInfo.InvariantCulture), refusals, 2, null, Unfinished: true);
        return new LevelRun("e0s0", true, float.Parse(t, CultureInfo.InvariantCulture), refusals, 0, null);
    }).ToArray();

    [Theory]
    // Five wins: the slowest is past the four sooner ones; the median is the same as with all five.
    [InlineData("3.3 3.7 3.2 3.3 2.9", "won   4/5 seeds  par    3.5 s  (3.3 >3.3 3.2 3.3 2.9)  0 refusals")]
    // Four wins and a loss: the loss is past them.
    [InlineData("35.7 13.2 - 7.9 13.0", "won   4/5 seeds  par   13.5 s  (35.7 13.2 >35.7 7.9 13.0)  0 refusals")]
    // Its refusals are left out, the others' counted.
    [InlineData("5/1 6/2 7/3 8/4 9/50", "won   4/5 seeds  par    7.0 s  (5.0 6.0 7.0 8.0 >8.0)  10 refusals")]
    // A tie with the last deciding win is not past it.
    [InlineData("4 4 4 4 4", "won   5/5 seeds  par    4.0 s  (4.0 4.0 4.0 4.0 4.0)  0 refusals")]
    // Three wins decide nothing: every seed counts, and the level is lost.
    [InlineData("10/1 - 20 - 30/2", "lost  3/5 seeds  par   30.0 s  (10.0 - 20.0 - 30.0)  3 refusals, 2 balls left at 150 s")]
    // Fewer than five seeds need all to win: none is ever past the others.
    [InlineData("1 2 3", "won   3/3 seeds  par    2.0 s  (1.0 2.0 3.0)  0 refusals")]
    public void The_line_shows_which_seeds_decided_the_level(string seeds, string line)
    {
        var verdict = Verdict.Of("e0s0", Seeds(seeds.Split(' ')), 150f);
        Assert.Equal("e0s0   " + line, verdict.Line);
        Assert.Equal(line.StartsWith("won", StringComparison.Ordinal), verdict.Won);
    }

    [Fact]
    public void A_seed_past_the_deciding_wins_prints_alike_whether_it_stopped_won_later_or_lost()
    {
        string[] lines =
        [
            Verdict.Of("e0s0", Seeds("12", "stop@30/4", "11", "13", "14"), 150f).Line,
            Verdict.Of("e0s0", Seeds("12", "97.5/7", "11", "13", "14"), 150f).Line,
            Verdict.Of("e0s0", Seeds("12", "-", "11", "13", "14"), 150f).Line,
        ];
        Assert.All(lines, l => Assert.Equal(lines[0], l));
        Assert.Contains("(12.0 >14.0 11.0 13.0 14.0)", lines[0]);
        Assert.Equal(13f, Verdict.Of("e0s0", Seeds("12", "stop@30", "11", "13", "14"), 150f).Par);
    }

    [Theory]
    // The other seeds' times (NaN: still playing, infinity: lost), the seconds seed 0 has played unwon, and whether
    // it may stop.
    [InlineData("1 2 3 4", 4f, true)]
    [InlineData("1 2 3 4", 3.9f, false)]
    [InlineData("1 2 3 NaN", 10f, false)]
    [InlineData("1 2 3 Infinity", 149f, false)]
    // Ten seeds need eight wins; a ninth seed still playing does not hold the tenth.
    [InlineData("1 2 3 4 5 6 7 8 NaN", 8f, true)]
    [InlineData("1 2 3 4 5 6 7 Infinity NaN", 8f, false)]
    public void A_seed_stops_once_enough_others_have_won_no_later(string others, float seconds, bool stops)
    {
        var times = others.Split(' ').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        var finished = new float[2, times.Length + 1];
        for (int k = 0; k < times.Length; k++) finished[1, k + 1] = times[k];
        finished[1, 0] = float.NaN;
        Assert.Equal(stops, Verdict.Decided(finished, 1, 0, seconds, times.Length + 1));
    }
}
