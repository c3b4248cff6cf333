/*
 * Starts the menu scene in a headless host and checks the long-lived services it creates, the
 * stored values it reads and the level names it registers. Most tests go through MenuHost, which
 * registers the scenes, starts the menu and runs one frame; those that need stored preferences or
 * other options build the host themselves, so that they can prepare it before the menu starts. The
 * services are reached through static instance members, and PlayerPrefs is static too, so each
 * test sets up its own host before reading them.
 */
namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>The menu scene's services: one of each, kept across scene loads, whatever the number of menu loads.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Runs one frame after starting the menu, so that its start-up has happened before a test
    /// reads any service. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost MenuHost(GameSceneOptions? options = null)
    {
        var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, options ?? new GameSceneOptions()));
        GameScenes.StartMenu(host.Engine);
        host.Step();
        return host;
    }

    /// <summary>
    /// An event without handlers is null and counts as 0; otherwise the length of the invocation
    /// list is the number of subscriptions, repeated ones included.
    /// </summary>
    private static int Subscribers(GameEvent? e) => e?.GetInvocationList().Length ?? 0;

    [Fact]
    public void LoadingTheMenuAgainKeepsTheFirstServicesWithTheirStateAndOneSubscriptionPerHandler()
    {
        using var host = MenuHost();
        var rules = GameRules.instance;
        var brain = SecondBrain.instance;
        var sound = SoundManager.instance;
        var dispatcher = EventDispatcher.instance;
        // Both values differ from the defaults (0 and 1), so a service rebuilt by a later menu
        // load would show up as lost state.
        rules.currentE = 2;
        rules.ballSpeed = 1.5f;
        var music = sound.music!;
        // Taken before the reloads, as the baseline that shows the music is not started again.
        int musicStarts = host.Audio.Started.Count(s => s == music);

        for (int load = 0; load < 2; load++)
        {
            // Scene 0 is the menu; the following step lets the load take place before the next one
            // is asked for.
            SceneManager.LoadScene(0);
            host.Step();
        }
        host.Step();

        Assert.Same(rules, GameRules.instance);
        Assert.Same(brain, SecondBrain.instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.Same(dispatcher, EventDispatcher.instance);
        Assert.Single(EngineObject.FindObjectsOfType<GameRules>());
        Assert.Single(EngineObject.FindObjectsOfType<SecondBrain>());
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        Assert.Single(EngineObject.FindObjectsOfType<EventDispatcher>());
        Assert.Equal(2, rules.currentE);
        Assert.Equal(1.5f, rules.ballSpeed);
        // A second service, or a handler added anew on each load, would raise these counts and
        // make one touch be handled more than once.
        Assert.Equal(1, Subscribers(EventDispatcher.OnBallTouch));
        Assert.Equal(1, Subscribers(EventDispatcher.OnBallEntersHole));
        Assert.True(music.isPlaying);
        Assert.Equal(musicStarts, host.Audio.Started.Count(s => s == music));
        // Started may list one source several times, so Distinct reduces it to sources before
        // asking for a single one.
        Assert.Single(host.Audio.Started.Where(s => s.clip?.name == "Music" && s.isPlaying).Distinct());
    }

    [Fact]
    public void TheGameStateAndTuningStartFromTheirDefaults()
    {
        using var host = MenuHost();
        var rules = GameRules.instance;
        // The white-first rule is on: the menu's start-up applies the stored default of "RedOn", 1.
        Assert.Equal((0, 0, 1f, 1f, true, 0), (rules.currentE, rules.currentS, rules.ballSpeed, rules.holeSpeed, rules.redOn, rules.controlBallsType));
        Assert.Equal(Quaternion.Identity, rules.accQuat);
        Assert.Equal(100, rules.episodes);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        var brain = SecondBrain.instance;
        // With nothing stored, ActualPopUpRate equals FirstPopUpRate, 10; the next test stores 20
        // and gets that instead.
        Assert.Equal((3, 100, 10, 20, 0.5f, 60, 10), (brain.Packs, brain.LevelsInPack, brain.FirstPopUpRate, brain.SecondPopUpRate,
            brain.BallOutAnimDuration, brain.BallsLimit, brain.ActualPopUpRate));
        Assert.Equal(1, SoundManager.SoundState);
    }

    [Fact]
    public void TheRatePromptPeriodComesFromTheStoreOnceItHasBeenDue()
    {
        // A fresh name for each run keeps this store apart from those of other tests.
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is saved and disposed before the second opens the same folder, so the
            // value can only arrive through the stored file.
            using (var first = new HeadlessHost(folder: folder))
            {
                first.Engine.Prefs.SetInt(PrefKeys.LastPopUpRate, 20);
                first.Engine.Prefs.Save();
            }
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its folder.
            using var host = new HeadlessHost(folder: folder, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
            GameScenes.StartMenu(host.Engine);
            host.Step();
            Assert.Equal(20, SecondBrain.instance.ActualPopUpRate);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheDevelopmentAidFakesNearlyCompletedPacksOnlyWhenAskedFor()
    {
        // This host is disposed at the end of the block, before the second one is created, so the
        // two runs don't overlap.
        using (var plain = MenuHost())
        {
            Assert.Empty(EngineObject.FindObjectsOfType<DEBUGSCRIPT>());
            Assert.False(PlayerPrefs.HasKey("e0completed"));
        }
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions { DebugScript = true }));
        // Marks a last level as completed before the menu starts, so the 0 expected below shows
        // that the aid overwrites stored progress.
        PlayerPrefs.SetInt("e1s99completed", 1);
        GameScenes.StartMenu(host.Engine);
        host.Step();
        // A second menu load must not leave a second copy of the aid.
        SceneManager.LoadScene(0);
        host.Step(2);
        Assert.Single(EngineObject.FindObjectsOfType<DEBUGSCRIPT>());
        foreach (var pack in new[] { "e0", "e1", "e2" })
        {
            Assert.Equal(99, PlayerPrefs.GetInt(pack + "completed"));
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, PlayerPrefs.GetInt(pack + "s99completed", -1));
        }
    }

    [Theory]
    [InlineData(0, 1, "e0s0")]
    [InlineData(1, 10, "e1s9")]
    [InlineData(2, 100, "e2s99")]
    public void LevelsAreNamedByPackAndIndexAndRegisteredInBuildOrderAfterTheMenu(int pack, int level, string name)
    {
        // The level argument counts from 1 and the number in the name from 0: pack 1, level 10 is
        // "e1s9".
        Assert.Equal(name, Levels.SceneName(pack, level));
        Assert.True(Levels.TryParse(name, out int p, out int n));
        Assert.Equal((pack, level), (p, n));
        using var host = MenuHost();
        // The menu holds index 0, so "e1s9" stands at 1 + 100 + 10 - 1 = 110, and the last level,
        // "e2s99", at 300.
        Assert.Equal(1 + pack * 100 + level - 1, host.Engine.Scenes.IndexOf(name));
        Assert.Equal(0, host.Engine.Scenes.IndexOf(MenuScene.SceneName));
        // After the 300 levels, the scene that shows replays.
        Assert.Equal(301, host.Engine.Scenes.IndexOf(ReplayScene.SceneName));
        Assert.Equal(302, host.Engine.Scenes.Count);
    }

    /// <summary>
    /// The names break one rule each: pack above 2, index above 99, leading zeros, a missing
    /// number, a capital letter, a trailing space, a path in front.
    /// </summary>
    [Theory]
    [InlineData("e3s0")]
    [InlineData("e0s100")]
    [InlineData("e0s05")]
    [InlineData("e00s5")]
    [InlineData("e0s")]
    [InlineData("es1")]
    [InlineData("E0s1")]
    [InlineData("e0s1 ")]
    [InlineData("../e0s1")]
    public void NamesThatAreNoLevelAreRefused(string name)
    {
        Assert.False(Levels.TryParse(name, out _, out _));
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        // An unknown level is reported by the return value and by an error text that holds the
        // refused name, not by an exception.
        Assert.False(GameScenes.StartInLevel(host.Engine, name, out var error));
        Assert.Contains(name, error);
    }
}
