namespace Tiltfall.Game.Tests.Screens;

/// <summary>The back key: the last shown back button is pressed, the handler rests 0.4 s of game time, and with no live target the game quits.</summary>
public class BackKeyTests
{
    private static GameObject MenuScreen(ScreenWorld world, string name) => ScreenWorld.Child(world.MenuCanvas.gameObject, name);

    [Fact]
    public void FromTheMainMenuAtStartTheBackKeyQuitsAndTheStoreIsSaved()
    {
        using var world = ScreenWorld.Start();
        PlayerPrefs.SetInt("AnyValue", 5);
        world.Back();
        Assert.True(world.Host.Platform.QuitRequested);
        Assert.False(world.Engine.Prefs.IsDirty);
        Assert.True(File.Exists(world.Engine.Prefs.FilePath));
    }

    [Fact]
    public void TheBackKeyPressesTheShownScreensBackButtonThenRestsForFourTenthsOfASecond()
    {
        using var world = ScreenWorld.Start();
        var main = world.One<MainUI>();
        var settings = world.One<SettingsUI>();
        var ballSpeed = world.One<BallSpeedUI>();
        main.Settings();
        settings.BallSpeed();
        world.Step();
        Assert.True(ballSpeed.gameObject.activeSelf);

        world.Back();   // the ball speed screen's back: to the settings menu, whose back button is the target now
        Assert.True(settings.gameObject.activeSelf);
        Assert.False(ballSpeed.gameObject.activeSelf);
        // The settings menu's caller re-armed the handler as its screen came up: one more release goes on.
        world.Back();
        Assert.True(main.gameObject.activeSelf);
        Assert.False(settings.gameObject.activeSelf);

        // The main menu has no caller: the target stays the hidden settings back button, and the handler rests.
        var handler = BackButtonHandler.controller!;
        Assert.False(handler.IsArmed);
        world.Step(20);   // a third of a second
        world.Back();
        Assert.False(world.Host.Platform.QuitRequested);
        Assert.True(main.gameObject.activeSelf);
        world.Step(10);
        Assert.True(handler.IsArmed);
        // Pressing the hidden settings back button again only shows the main menu again.
        world.Back();
        Assert.True(main.gameObject.activeSelf);
        Assert.False(settings.gameObject.activeSelf);
        Assert.False(world.Host.Platform.QuitRequested);
    }

    [Fact]
    public void HoldingTheBackKeyDoesNothingUntilItIsReleased()
    {
        using var world = ScreenWorld.Start();
        world.One<MainUI>().Settings();
        world.Step();
        world.Input.PressKey(BackButtonHandler.BackKey);
        world.Step(5);
        Assert.True(world.One<SettingsUI>().gameObject.activeSelf);
        world.Input.ReleaseKey(BackButtonHandler.BackKey);
        world.Step();
        Assert.True(world.One<MainUI>().gameObject.activeSelf);
    }

    [Fact]
    public void InAPausedLevelTheRestingHandlerIsReArmedOnlyByAScreenComingUp()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e0s0");
        SceneManager.LoadScene("e0s0");
        world.Step(2);
        var pause = world.One<ToMainMenuUI>();

        world.Back();   // the in-level screen's menu button: the pause menu opens and its resume button takes the key
        Assert.True(pause.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        var handler = BackButtonHandler.controller!;
        Assert.True(handler.IsArmed);

        // A press that brings no screen up (the hidden menu button again) leaves the handler resting, and with game
        // time standing still the rest does not end.
        handler.ChangeButton(ScreenWorld.ButtonIn(world.One<InGameUI>().gameObject, "MenuButton"));
        world.Back();
        Assert.False(handler.IsArmed);
        world.Step(120);
        Assert.False(handler.IsArmed);
        pause.Back();
        world.Step();
        Assert.True(handler.IsArmed);   // the in-level screen's caller
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AfterALevelIsLeftForTheMenuTheBackKeyQuits()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e0s0");
        SceneManager.LoadScene("e0s0");
        world.Step(2);
        world.Back();   // pause
        world.One<ToMainMenuUI>().ToMainMenu();
        world.Step(2);
        Assert.Equal("Menu", world.SceneName);
        Assert.Null(BackButtonHandler.controller!.Target);
        world.Step(30);
        world.Back();
        Assert.True(world.Host.Platform.QuitRequested);
    }

    [Fact]
    public void EveryBackButtonOfTheMenuCarriesACaller()
    {
        using var world = ScreenWorld.Start();
        foreach (var button in world.MenuCanvas.GetComponentsInChildren<Button>(includeInactive: true))
            if (button.name == "Back") Assert.NotNull(button.GetComponent<BackButtonCaller>());
        Assert.Equal(13, world.MenuCanvas.GetComponentsInChildren<BackButtonCaller>(includeInactive: true).Length);
    }

    [Fact]
    public void ASecondHandlerFromALaterMenuLoadGoesAndTheFirstStays()
    {
        using var world = ScreenWorld.Start();
        var first = BackButtonHandler.controller;
        SceneManager.LoadScene(Levels.MenuSceneIndex);
        world.Step(2);
        Assert.Same(first, BackButtonHandler.controller);
        Assert.Single(EngineObject.FindObjectsOfType<BackButtonHandler>());
    }
}
