namespace Tiltfall.Engine.Tests.Physics;

/// <summary>
/// The broad phase's set of overlapping pairs is kept to the size its pairs need instead of Jitter2's 16384 slots,
/// which Jitter2 walks at every step. Where the pairs lie in the set is only the order they are found in, so a field
/// plays bit for bit as it does with the set at Jitter2's own size.
/// </summary>
public class PairSetTests
{
    [Fact]
    public void TheResizeOfThePhysicsLibrarysPairSetIsThere()
    {
        // Held against the pinned library: a version without the private field or its resize keeps its own size.
        Assert.True(PhysicsScene.CanTrimPairSet);
    }

    [Fact]
    public void ABusyFieldPlaysBitForBitWithTheSetKeptSmallAndAtTheLibrarysSize()
    {
        const int frames = 600;
        int smallSlots = 0, smallPairs = 0, fullSlots = 0, firstSlots = 0;
        string small = ParallelWorldsTests.Play(3, frames, (physics, end) =>
        {
            if (!end) firstSlots = physics.PairSlots;
            else (smallSlots, smallPairs) = (physics.PairSlots, physics.PairCount);
        });
        string full = ParallelWorldsTests.Play(3, frames, (physics, end) =>
        {
            if (!end) physics.TrimsPairSet = false;
            else fullSlots = physics.PairSlots;
        });

        Assert.Equal(full, small);
        Assert.Equal(256, firstSlots);
        // The field outgrew the first size (so Jitter2 grew the set to its own, and it was trimmed back again).
        Assert.True(smallPairs > 256 / 2, $"{smallPairs} pairs");
        Assert.Equal(PhysicsScene.PairSlotsFor(smallPairs), smallSlots);
        Assert.True(smallSlots < PhysicsScene.JitterPairSlots);
        Assert.True(fullSlots >= PhysicsScene.JitterPairSlots);
    }

    [Theory]
    [InlineData(0, 256)]
    [InlineData(64, 256)]
    [InlineData(65, 512)]
    [InlineData(900, 4096)]
    [InlineData(5000, 32768)]
    public void TheSetHasFourSlotsAPairAndAtLeast256(int pairs, int slots)
    {
        Assert.Equal(slots, PhysicsScene.PairSlotsFor(pairs));
    }
}
