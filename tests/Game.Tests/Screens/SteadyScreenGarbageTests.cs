/*
 * Finds out whether a screen that nobody touches allocates managed memory. States supplies one
 * name per screen, and the theory passes each to LeftUp on a fresh thread. LeftUp has Reach bring
 * a new ScreenWorld to that screen, steps it unmeasured, then reads the thread's allocation
 * counter before and after a second run of frames. A name added to States needs a matching branch
 * in Reach, which throws on names it does not know.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// Every screen that can stay up unchanged makes no garbage frame after frame: each menu screen, the consent
/// question, a paused level (the busiest one) and the win screen after its animation. (Steady play is
/// <see cref="Gameplay.SteadyPlayGarbageTests"/>.) The pointer rests away, as a player's hand off the mouse.
/// </summary>
[Collection(GarbageCountedAlone.Name)]
public class SteadyScreenGarbageTests
{
    /// <summary>
    /// Allocations made in these frames are not counted. The win screen needs them too: Reach
    /// returns as soon as its panel is active, so its animation has to end in here.
    /// </summary>
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 600;

    /// <summary>Every screen of the menu scene, by name, as the canvas holds them.</summary>
    public static TheoryData<string> States()
    {
        var states = new TheoryData<string> { "consent question", "paused level", "win screen" };
        using var world = ScreenWorld.Start();
        var canvas = world.MenuCanvas;
        for (int i = 0; i < canvas.childCount; i++)
        {
            var child = canvas.GetChild(i);
            // Reach cuts the "menu " prefix off again to look the screen up by its object name.
            if (child.GetComponent<UIRect>() != null) states.Add("menu " + child.gameObject.name);
        }
        return states;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void AScreenLeftUpMakesNoGarbagePerFrame(string state) => Gameplay.FreshThread.Run(() => LeftUp(state));

    private static void LeftUp(string state)
    {
        using var world = Reach(state);
        world.Step(WarmUpFrames);
        // The counter only rises, even when a collection runs, and covers the calling thread
        // alone, so both readings and the frames between them must share a thread.
        long start = GC.GetAllocatedBytesForCurrentThread();
        world.Step(MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.True(bytes == 0, $"{state}: {bytes} bytes over {MeasuredFrames} frames");
        // Matches both "Error" and "error".
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.Contains("rror"));
    }

    /// <summary>
    /// The caller owns the returned world and disposes it. Every branch checks that its screen was
    /// reached, so a zero is not measured on the wrong one.
    /// </summary>
    private static ScreenWorld Reach(string state)
    {
        if (state.StartsWith("menu ", StringComparison.Ordinal))
        {
            var world = ScreenWorld.Start();
            var screen = world.MenuScreen(state["menu ".Length..]);
            ScreenSwitch.Show(screen, world.MenuScreen(MenuScreens.MainMenuName));
            screen.SetActive(true);
            world.Step();
            Assert.True(screen.activeInHierarchy, state + " is not on show");
            return world;
        }
        switch (state)
        {
            case "consent question":
            {
                var world = ScreenWorld.Start(store: p => p.SetInt("gdprfirst", 1));
                world.Step();
                // A missing panel makes the whole chain null, which Assert.True fails with this
                // message.
                Assert.True(GDPR.GDPRConsentPanel.Instance?.PopUp?.activeInHierarchy, "the consent question is not open");
                return world;
            }
            case "paused level":
            {
                // The scene is held back until the level file is written.
                var world = ScreenWorld.Start(start: false);
                world.WriteLevel("e2s0", File.ReadAllText(Path.Combine(LevelLoader.DefaultFolder, "e2s0.json")));
                Assert.True(GameScenes.StartInLevel(world.Engine, "e2s0", out _));
                world.Step(2);
                Assert.NotNull(LevelInPlay.Begin(out _));
                world.Tilt(0.2f, -0.3f);
                world.Step(120);
                world.Click(ScreenWorld.ButtonIn(LevelPanel("InGamePanel"), "MenuButton"));
                Assert.True(LevelPanel("PausePanel").activeSelf);
                Assert.Equal(0f, Time.timeScale);
                return world;
            }
            case "win screen":
            {
                var world = ScreenWorld.Start();
                world.WriteLevel("e0s0");
                // Pack0 and Level1 lead to e0s0: the button counts levels from 1, the file name
                // from 0.
                world.Click(ScreenWorld.ButtonIn(world.One<MainUI>().gameObject, "Pack0"));
                world.Step();
                world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.SelectLevelNames[0]), "Level1"));
                world.Step();
                world.Tilt(0, 0.5f);
                Assert.True(world.StepUntil(() => LevelPanel("WinPanel").activeSelf, 600), "the level was not won");
                world.Tilt(0, 0);
                return world;
            }
            default:
                throw new ArgumentException("no such state: " + state);
        }
    }

    /// <summary>
    /// Goes through the parent's transform because panels are asked for while still inactive, as
    /// when StepUntil polls WinPanel.
    /// </summary>
    private static GameObject LevelPanel(string name) => GameObject.Find("LevelUI")!.transform.Find(name)!.gameObject;
}
