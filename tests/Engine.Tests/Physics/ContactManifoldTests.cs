namespace Tiltfall.Engine.Tests.Physics;

/// <summary>
/// A sphere touches in one point, so a world whose moving bodies are all spheres plays bit for bit alike with and
/// without Jitter2's contact manifolds (the game turns them off: its moving bodies are balls).
/// </summary>
public class ContactManifoldTests
{
    [Fact]
    public void A_busy_field_of_balls_plays_bit_for_bit_alike_with_and_without_manifolds()
    {
        string with = ParallelWorldsTests.Play(5, 600);
        bool seen = true;
        string without = ParallelWorldsTests.Play(5, 600, (physics, end) =>
        {
            if (!end) physics.ContactManifolds = false;
            else seen = physics.ContactManifolds;
        });
        Assert.False(seen);
        Assert.Equal(with, without);
    }

    [Fact]
    public void The_setting_outlives_a_scene_load()
    {
        using var host = new HeadlessHost();
        host.Engine.Physics.ContactManifolds = false;
        host.Engine.Build(() => { new GameObject("ball").AddComponent<SphereCollider>(); });
        host.Step();
        host.Engine.Scenes.Register("next", () => { new GameObject("other").AddComponent<BoxCollider>(); });
        host.Engine.Scenes.Load("next");
        host.Step(2);
        Assert.False(host.Engine.Physics.ContactManifolds);
        Assert.False(host.Engine.Physics.WorldUsesContactManifolds);
    }
}
