/*
 * Checks the level selection screen of each pack by opening it from the main menu, as a player
 * does, and reading its buttons, the store and the level that starts. Each test starts a
 * ScreenWorld of its own, goes through Open, then takes the screen from Pack. Two numberings meet
 * here: button texts and currentS count from 1, while packs, list indexes, done keys and scene
 * names count from 0. Level 37 of pack 1 is therefore LevelButtons[36] and scene e1s36.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>The level selection of each pack: its hundred buttons, their done marks and the level they start.</summary>
public class LevelSelectionTests
{
    /// <summary>
    /// Searches hidden screens too, so it works before Open has shown the pack. Single throws
    /// unless exactly one screen has this episode.
    /// </summary>
    private static SelectLevelUI Pack(ScreenWorld world, int pack)
    {
        var select = EngineObject.FindObjectsOfType<SelectLevelUI>(includeInactive: true).Single(s => s.episode == pack);
        return select;
    }

    /// <summary>
    /// Needs the main menu on show, because the click asserts that its control is active. A test
    /// that opens a second pack must first go back or load the menu again.
    /// </summary>
    private static void Open(ScreenWorld world, int pack)
    {
        var main = world.One<MainUI>();
        world.Click(ScreenWorld.ButtonIn(main.gameObject, "Pack" + pack));
        world.Step();
    }

    /// <summary>
    /// Relies on child order: the done mark is the second child of every level button.
    /// </summary>
    private static bool Marked(GameObject button) => button.transform.GetChild(1).gameObject.activeSelf;

    [Fact]
    public void EachPackShowsAHundredButtonsNumberedOneToAHundredInOrderAfterItsHiddenTemplate()
    {
        using var world = ScreenWorld.Start();
        for (int pack = 0; pack < 3; pack++)
        {
            Open(world, pack);
            var select = Pack(world, pack);
            Assert.True(select.gameObject.activeSelf);
            Assert.Equal(100, select.buttons);
            var grid = select.buttonReference!.transform.parent!;
            // One hidden template plus a hundred buttons.
            Assert.Equal(101, grid.childCount);
            Assert.Same(select.buttonReference.transform, grid.GetChild(0));
            Assert.False(select.buttonReference.gameObject.activeSelf);
            for (int i = 0; i < 100; i++)
            {
                // The template holds child 0, so LevelButtons[0] is child 1 and reads "1".
                var button = grid.GetChild(i + 1).gameObject;
                Assert.Same(select.LevelButtons[i], button);
                Assert.True(button.activeSelf);
                Assert.Equal((i + 1).ToString(), button.GetComponentInChildren<Text>()!.text);
            }
            // Returns to the main menu, without which the next Open could not click its pack.
            select.Back();
            world.Step();
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyADoneKeyOfExactlyOneShowsTheMark(int stored, bool marked)
    {
        // The key counts from 0, so it belongs to LevelButtons[41], the button that reads 42; its
        // neighbours must stay unmarked.
        using var world = ScreenWorld.Start(store: s => s.SetInt("e2s41completed", stored));
        Open(world, 2);
        var select = Pack(world, 2);
        Assert.Equal(marked, Marked(select.LevelButtons[41]));
        Assert.False(Marked(select.LevelButtons[40]));
        Assert.False(Marked(select.LevelButtons[42]));
    }

    [Fact]
    public void Button37OfMediumSetsPackOneLevel37AndLoadsSceneE1S36()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e1s36");
        Open(world, 1);
        var select = Pack(world, 1);
        var button = select.LevelButtons[36].GetComponent<Button>()!;
        // Scroll it into view as a keyboard player would reach it, then click it.
        select.GetComponentInChildren<ScrollView>()!.ScrollBy(6 * (168 + 28));
        world.Step();
        world.Click(button);
        world.Step();
        Assert.Equal(1, world.Rules.currentE);
        Assert.Equal(37, world.Rules.currentS);
        Assert.Equal("e1s36", world.SceneName);
    }

    [Fact]
    public void EveryButtonStartsItsOwnLevelWhateverHasBeenCompleted()
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt("e0s98completed", 1));
        Open(world, 0);
        var select = Pack(world, 0);
        var loads = new List<string>();
        // Subscribed after the menu has started, so the list begins with the first level load.
        world.Engine.Scenes.SceneLoaded += s => loads.Add(s.name);
        // Level 100 first: nothing before it has been won.
        foreach (int level in new[] { 100, 1, 99, 50 })
        {
            world.WriteLevel(Levels.SceneName(0, level));
            // Pressed directly, with no scrolling into view. The level number is set at once, but
            // the scene changes only in the next step.
            select.LevelButtons[level - 1].GetComponent<Button>()!.Press();
            Assert.Equal(level, world.Rules.currentS);
            world.Step();
            Assert.Equal(Levels.SceneName(0, level), world.SceneName);
            SceneManager.LoadScene(Levels.MenuSceneIndex);
            world.Step(2);
            Open(world, 0);
            // Loading the menu built new objects, so the old screen must not be used again.
            select = Pack(world, 0);
        }
        Assert.Equal(["e0s99", "Menu", "e0s0", "Menu", "e0s98", "Menu", "e0s49", "Menu"], loads);
    }

    [Fact]
    public void ALevelWonWhileTheMenuIsAwayShowsItsMarkWhenTheScreenIsShownAgain()
    {
        using var world = ScreenWorld.Start();
        Open(world, 0);
        var select = Pack(world, 0);
        Assert.False(Marked(select.LevelButtons[4]));
        world.Click(ScreenWorld.ButtonIn(select.gameObject, "Back"));
        // Written while the screen is hidden and without a scene load, so only showing it again
        // can bring up the mark.
        PlayerPrefs.SetInt("e0s4completed", 1);
        Open(world, 0);
        Assert.True(Marked(select.LevelButtons[4]));
    }

    [Fact]
    public void ATemplateWithoutADoneMarkStopsTheBuildWithAClearError()
    {
        using var world = ScreenWorld.Start();
        var select = Pack(world, 0);
        var mark = select.buttonReference!.transform.GetChild(1).gameObject;
        // Must come before Open: the buttons are built from the template when the screen is first
        // shown.
        EngineObject.DestroyImmediate(mark);
        Open(world, 0);
        Assert.Empty(select.LevelButtons);
        Assert.Contains(world.Engine.Log.Lines, l => l.Contains("no done mark"));
    }
}
