namespace Tiltfall.Engine.Tests.Core;

public class SceneStoreTests
{
    [Fact]
    public void TheStoreIsSavedWhenASceneLoadsAndWhenTheGameEnds()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("menu", () => { });
        host.Engine.Scenes.Register("e0s0", () => { });
        host.Engine.Scenes.Load(0);
        host.Step();

        PlayerPrefs.SetInt("e0s0completed", 1);
        Assert.True(host.Engine.Prefs.IsDirty);
        SceneManager.LoadScene("e0s0");
        host.Step();
        Assert.False(host.Engine.Prefs.IsDirty);
        Assert.Equal(1, new PreferencesStore(host.Engine.Folders.Config, new EngineLog()).GetInt("e0s0completed"));

        PlayerPrefs.SetFloat("BallSpeed", 1.5f);
        host.Restart();
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("BallSpeed", 1f));
    }

    // The first play runs in the world the engine was made with (a scene load keeps a world that no body has
    // been in), the second in a new one, the third in a new one kept through an empty scene's load: all three
    // must end alike, as a replay made in one is played back in another.
    [Fact]
    public void ASeededSceneEndsInTheSamePositionsAfterASceneReload()
    {
        using var host = new HeadlessHost();
        var balls = new List<GameObject>();
        host.Engine.Scenes.Register("empty", () => { });
        host.Engine.Scenes.Register("field", () =>
        {
            balls.Clear();
            var random = new Random(7);
            float Draw(float range) => (float)(random.NextDouble() * 2 - 1) * range;
            foreach (var (x, y, w, h) in new[] { (-4.5f, 0f, 1f, 10f), (4.5f, 0f, 1f, 10f), (0f, -4.5f, 10f, 1f), (0f, 4.5f, 10f, 1f) })
            {
                var wall = new GameObject("wall");
                wall.transform.position = new Vector3(x, y, 0);
                wall.AddComponent<BoxCollider>().size = new Vector3(w, h, 2);
            }
            for (int i = 0; i < 20; i++)
            {
                var ball = new GameObject("ball");
                ball.transform.position = new Vector3(Draw(3), Draw(3), 0);
                ball.AddComponent<Rigidbody>();
                ball.AddComponent<SphereCollider>().radius = 0.25f;
                ball.AddComponent<ConstantForce>().force = new Vector3(Draw(5), Draw(5), 0);
                balls.Add(ball);
            }
        });

        string Play()
        {
            SceneManager.LoadScene("field");
            host.Step(300);
            return string.Join(";", balls.Select(b => b.transform.position.ToString("F5", null)));
        }

        var first = Play();
        var firstBalls = balls.ToList();
        var second = Play();
        Assert.Equal(first, second);
        Assert.All(firstBalls, b => Assert.False(b.IsLive()));
        SceneManager.LoadScene("empty");
        host.Step(2);
        Assert.Equal(first, Play());
    }
}
