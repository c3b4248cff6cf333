namespace Tiltfall.Desktop;

/// <summary><c>tiltfall-scenes</c>: the game's program with the scenes that tests, benches and soak runs start by name.</summary>
public static class SceneHostProgram
{
    public static int Main(string[] args)
    {
        Program.ExtraScenes = engine =>
        {
            TestScene.Register(engine);
            BenchScene.Register(engine);
            Services.ServiceShowcase.Register(engine, MenuScene.Build);
            Services.ProgressScene.Register(engine, MenuScene.Build);
            LeaningScene.Register(engine, MenuScene.Build);
            LeaningScene.RegisterResizing(engine, MenuScene.Build);
            // A long session without a player (tools/soak.sh): wins and replays level after level.
            engine.Scenes.Register(SoakDriver.SceneName, () => new GameObject("Soak driver").AddComponent<SoakDriver>());
        };
        return Program.Main(args);
    }
}
