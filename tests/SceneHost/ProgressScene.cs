using System.Collections;

namespace Tiltfall.Desktop.Services;

/// <summary>
/// <c>tiltfall-scenes --scene test-progress</c>: the menu scene as on a first start, whose consent question is answered
/// through its own "refuse" button, then a won level's keys written as the win screen writes them but not saved.
/// It prints "progress written (pid N)" on standard output when done, so a test can end the game from outside
/// (a signal, a closed session) and see what reached the disk.
/// </summary>
public static class ProgressScene
{
    public const string Name = "test-progress";

    public static void Register(GameEngine engine, Action buildMenu)
    {
        if (engine.Scenes.Contains(Name)) return;
        engine.Scenes.Register(Name, () =>
        {
            buildMenu();
            new GameObject("ProgressDriver").AddComponent<ProgressDriver>();
        });
    }

    private sealed class ProgressDriver : Behaviour
    {
        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return null;
            yield return null;
            var popUps = MenuServices.LastBuilt?.PopUps;
            var refuse = popUps?.Buttons.FirstOrDefault(b => b.name == "refuse");
            if (popUps != null && (popUps.Portrait.activeInHierarchy || popUps.Landscape.activeInHierarchy)) refuse?.Press();
            yield return null;
            // The keys of a first win of e0s0, left for the store to save when it next saves.
            PlayerPrefs.SetInt(PrefKeys.LevelCompleted(0, 0), 1);
            PlayerPrefs.SetInt(PrefKeys.PackCompleted(0), 1);
            PlayerPrefs.SetInt(PrefKeys.LastLevelAchievedInPack(0), 1);
            Console.Out.WriteLine($"progress written (pid {Environment.ProcessId})");
            Console.Out.Flush();
        }
    }
}
