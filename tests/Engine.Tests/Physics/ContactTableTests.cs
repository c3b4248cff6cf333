namespace Tiltfall.Engine.Tests.Physics;

/// <summary>
/// The table that tells a contact's first step from the ones after, against the plain rule it stands for: a pair
/// begins a contact when it did not touch in the step before and has not been noted yet in this one.
/// </summary>
public class ContactTableTests
{
    [Theory]
    [InlineData(1, 16, 40, 0.3)]      // a small field: the table never fills
    [InlineData(2, 400, 60, 0.5)]     // a crowd that churns: pairs left behind are dropped on rebuilds
    [InlineData(3, 4000, 30, 0.2)]    // more pairs at once than the table was made for: it grows
    [InlineData(4, 300, 200, 0.9)]    // pairs touching step after step, a few coming and going
    public void BeginsAContactExactlyWhenThePairDidNotTouchTheStepBefore(int seed, int pairs, int steps, double share)
    {
        var random = new Random(seed);
        var table = new ContactTable(64);
        var before = new HashSet<long>();
        var now = new HashSet<long>();
        long step = 0;
        for (int s = 0; s < steps; s++)
        {
            // Now and then a step in which nothing touches: what touched before it begins again after it.
            if (random.Next(10) == 0)
            {
                before.Clear();
                step++;
            }
            for (int p = 0; p < pairs; p++)
            {
                if (random.NextDouble() >= share) continue;
                long key = ((long)(p % 97 + 1) << 32) | (uint)(p / 97 + 200);
                // Some pairs are noted twice in a step (two shapes of one body touching the same wall).
                int times = random.Next(8) == 0 ? 2 : 1;
                for (int t = 0; t < times; t++)
                {
                    bool expected = now.Add(key) && !before.Contains(key);
                    Assert.Equal(expected, table.Touch(key, step));
                }
            }
            (before, now) = (now, before);
            now.Clear();
            step++;
            Assert.True(table.Used * 2 <= table.Capacity, $"{table.Used} of {table.Capacity} slots used");
        }
    }

    [Fact]
    public void ClearingForgetsEveryPair()
    {
        var table = new ContactTable(8);
        long a = (1L << 32) | 2, b = (3L << 32) | 4;
        Assert.True(table.Touch(a, 5));
        Assert.False(table.Touch(a, 6));
        table.Clear();
        Assert.True(table.Touch(a, 7));
        Assert.True(table.Touch(b, 7));
        Assert.False(table.Touch(b, 8));
    }
}
