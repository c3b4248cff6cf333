namespace Tiltfall.Game.Tests;

/// <summary>
/// Tests that count a frame's garbage run alone, after the parallel tests. While engines run on other threads, a
/// physics step of even an empty world now and then allocates a few hundred bytes on the calling thread (176 or 288
/// bytes in one step of a few hundred, caught by counting around the engine's phases and then around Jitter2's
/// <c>World.Step</c> alone); it never does with the test alone, nor in a game's single engine. Alone, a count of zero
/// means what it says.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GarbageCountedAlone
{
    public const string Name = "garbage counted alone";
}
