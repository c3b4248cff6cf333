namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// Tests that count the garbage of steady play run alone, after the parallel tests. Jitter2 2.13 splits its
/// simulation islands (balls touching and parting: about twice a second in steady play of the busiest level) with
/// search queues and lists that are static, one set for the whole process, used without a lock by every physics
/// world; a test stepping its own world on another thread at the same moment fills them too, so the counted world
/// may find them grown past anything it needs alone (and have to grow them: garbage in a window), or its search
/// disturbed. Alone, nothing but the counted world touches them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsAlone
{
    public const string Name = "physics alone";
}
