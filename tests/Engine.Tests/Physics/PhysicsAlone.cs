namespace Tiltfall.Engine.Tests.Physics;

/// <summary>
/// Tests that count the garbage of steady play run alone, after the parallel tests. Jitter2 keeps one pool of
/// simulation islands (and the search lists that split them) for the whole process, shared without a lock by every
/// physics world: a test stepping its own world on another thread at the same time takes islands out of that pool
/// and puts others back, so the counted world now and then has to make an island or grow one (the 8 KB seen in a
/// window one full run in five). Alone, the pool holds only what the counted world put there.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsAlone
{
    public const string Name = "physics alone";
}
