/*
 * Plays the keys and tilt screen from the outside: clicks and key presses go into a ScreenWorld,
 * and the results are read back from labels, the message line, the engine's controls and the
 * settings file. Each test starts its own world, reaches the screen through Open and scrolls a
 * control into view before clicking it there. Choosing a key takes two stages: a click makes a
 * slot listen, then the next Press is bound or refused. Objects fetched before a Restart belong to
 * the ended run, so the screen has to be opened and fetched again afterwards.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// The keys and tilt screen as a player works it with the mouse and the keyboard: bindings refused or taken with a
/// message, the reset, the sliders and toggles applied at once, everything in desktop.json and nothing in the
/// game's own preferences; and the pause key in a level.
/// </summary>
public class KeysAndTiltTests
{
    /// <summary>
    /// Goes the player's way, from the main menu through the settings, so the world must be at the
    /// main menu when this is called. The step lets the settings screen come up before its button
    /// is clicked. The second value is the same object that carries the UI, handed out for button
    /// lookups and active checks.
    /// </summary>
    private static (DesktopControlsUI ui, GameObject screen) Open(ScreenWorld world)
    {
        var settings = world.One<SettingsUI>();
        world.One<MainUI>().Settings();
        world.Step();
        world.Click(ScreenWorld.ButtonIn(settings.gameObject, "OpenKeysAndTilt"));
        var ui = world.One<DesktopControlsUI>();
        Assert.True(ui.gameObject.activeSelf);
        return (ui, ui.gameObject);
    }

    /// <summary>
    /// The buttons lie in one flat array, grouped by action. With two slots per action, an action
    /// of value 3 has its buttons at 6 and 7.
    /// </summary>
    private static Button KeyButton(DesktopControlsUI ui, BoundAction action, int slot)
        => ui.keyButtons[(int)action * KeyBindings.SlotsPerAction + slot];

    /// <summary>The player scrolls the column down to the keys (the wheel, all the way).</summary>
    private static void ScrollToKeys(ScreenWorld world, DesktopControlsUI ui)
    {
        world.Step();   // laid out once, so the view knows how far it scrolls
        ui.GetComponentInChildren<ScrollView>()!.ScrollBy(10_000);
        world.Step();
    }

    /// <summary>The player scrolls the column with the wheel until <paramref name="control"/> is in view.</summary>
    private static void ScrollTo(ScreenWorld world, DesktopControlsUI ui, Selectable control)
    {
        var view = ui.GetComponentInChildren<ScrollView>()!;
        world.Step();
        // Visibility is judged by the centre of the control, so its edge may still be cut off.
        // Each scroll of 40 needs a step before the rectangles are compared again. After 100
        // rounds, 4000 units in all, the loop ends without failing, and a control never reached
        // shows up only in the caller's asserts.
        for (int i = 0; i < 100 && !view.GetComponent<UIRect>()!.screenRect.Contains(control.rect!.screenRect.center); i++)
        {
            view.ScrollBy(40);
            world.Step();
        }
    }

    private static string Label(Button button) => button.transform.Find("Label")!.GetComponent<Text>()!.text;

    /// <summary>A physical key pressed in one frame and let go in the next, as the host reports it.</summary>
    private static void Press(ScreenWorld world, string key)
    {
        // The step between press and release gives the game a frame in which the key is down. The
        // second step means a caller's asserts see the state after the release.
        world.Engine.KeyMap.Press(key);
        world.Step();
        world.Engine.KeyMap.Release(key);
        world.Step();
    }

    [Fact]
    public void AKeyChosenByClickIsBoundShownSavedOnBackAndThereAfterARestart()
    {
        using var world = ScreenWorld.Start();
        var (ui, screen) = Open(world);
        // Saved first so that the file exists and holds all that is pending; a difference found
        // later can then only come from this screen.
        world.Engine.Prefs.Save();
        string prefsBefore = File.ReadAllText(world.Engine.Prefs.FilePath);
        ScrollToKeys(world, ui);

        world.Click(KeyButton(ui, BoundAction.TiltUp, 1));
        // While a slot listens its label is an ellipsis, and the message names the action being
        // bound.
        Assert.Equal("\u2026", Label(KeyButton(ui, BoundAction.TiltUp, 1)));
        Assert.Contains("Tilt up", ui.message!.text);
        Press(world, "i");
        Assert.Equal("I", Label(KeyButton(ui, BoundAction.TiltUp, 1)));
        Assert.Equal("\u201CTilt up\u201D is now on I.", ui.message.text);
        // The binding keeps the host's lower-case key name; the capital belongs to the label.
        Assert.Equal("i", world.Engine.Controls.Bindings[BoundAction.TiltUp, 1]);
        // The captured key did nothing else: still on this screen, and "i" tilts from now on.
        Assert.True(screen.activeSelf);
        // Read without a step in between: the binding must answer as soon as the key map takes the
        // press. The release and step below keep the key from being held during the click on Back.
        world.Engine.KeyMap.Press("i");
        Assert.True(world.Input.GetKey("tilt up"));
        world.Engine.KeyMap.Release("i");
        world.Step();

        world.Click(ScreenWorld.ButtonIn(screen, "Back"));
        Assert.False(screen.activeSelf);
        Assert.False(world.Engine.DesktopSettings.IsDirty);
        // Leaving by Back writes the file. Slots count from 0 in code but from 1 in the stored
        // name, so slot 1 of TiltUp is KeyTiltUp2.
        Assert.Contains("\"KeyTiltUp2\": \"i\"", File.ReadAllText(world.Engine.DesktopSettings.FilePath));
        Assert.Equal(prefsBefore, File.ReadAllText(world.Engine.Prefs.FilePath));

        world.Restart();
        // Checked before the screen is opened, which shows that the start of the game loads the
        // bindings and not the screen.
        Assert.Equal("i", world.Engine.Controls.Bindings[BoundAction.TiltUp, 1]);
        var (again, _) = Open(world);
        ScrollToKeys(world, again);
        Assert.Equal("I", Label(KeyButton(again, BoundAction.TiltUp, 1)));
    }

    /// <summary>
    /// Action, slot, pressed key and expected message. The first two rows rely on the default
    /// bindings, where S tilts down and Esc goes back; changing those defaults changes these
    /// messages.
    /// </summary>
    public static TheoryData<BoundAction, int, string, string> Refusals => new()
    {
        { BoundAction.TiltUp, 0, "s", "S is already used for \u201CTilt down\u201D." },
        { BoundAction.TiltUp, 0, "esc", "Esc is already used for \u201CBack\u201D." },   // Escape while choosing: refused, and the screen stays
        { BoundAction.Pause, 1, "tab", "Tab works the menus and cannot be bound." },
        { BoundAction.Back, 0, "f11", "F11 switches full screen and cannot be bound." },
        { BoundAction.Back, 1, "up", "The arrow keys move between buttons, so they can only tilt." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedKeyIsSaidAndChangesNothing(BoundAction action, int slot, string key, string message)
    {
        using var world = ScreenWorld.Start();
        var (ui, screen) = Open(world);
        ScrollToKeys(world, ui);
        world.Click(KeyButton(ui, action, slot));
        Press(world, key);
        Assert.Equal(message, ui.message!.text);
        Assert.True(world.Engine.Controls.Bindings.IsDefault);
        // -1 means that no slot listens. One refusal ends the choice, so the player has to click
        // the slot again to try another key.
        Assert.Equal(-1, ui.ListeningSlot);
        Assert.True(screen.activeSelf);
        // The label must return from the ellipsis to the key that is still bound.
        Assert.Equal(DesktopControlsUI.KeyText(KeyBindings.Default(action, slot)), Label(KeyButton(ui, action, slot)));
        // Not listening any more: the next Escape goes back as ever.
        Press(world, "esc");
        Assert.False(screen.activeSelf);
    }

    /// <summary>
    /// Two ways in and out of listening: Return on a focused slot starts it, and a pointer press
    /// ends it without binding.
    /// </summary>
    [Fact]
    public void TheKeyboardAloneChoosesASlotAndAClickElsewhereLetsItBe()
    {
        using var world = ScreenWorld.Start();
        var (ui, _) = Open(world);
        ScrollToKeys(world, ui);
        var slot = KeyButton(ui, BoundAction.Back, 1);
        world.Engine.UI.Focus(slot);
        Press(world, "return");
        // The same flat index as in KeyButton. The Return that pressed the button must not be
        // taken as the chosen key, so the slot is still listening here and Q is what gets bound.
        Assert.Equal((int)BoundAction.Back * 2 + 1, ui.ListeningSlot);
        Press(world, "q");
        Assert.Equal("q", world.Engine.Controls.Bindings[BoundAction.Back, 1]);

        world.Click(KeyButton(ui, BoundAction.Pause, 0));
        Assert.True(ui.ListeningSlot >= 0);
        // Only the press flag is set, with no key following. The next step must stop the listening
        // and also end the key map's capture, or later keys would still be swallowed; P stays
        // bound to the pause.
        world.Input.pointerPressedThisFrame = true;
        world.Step();
        Assert.Equal(-1, ui.ListeningSlot);
        Assert.False(world.Engine.KeyMap.Capturing);
        Assert.Equal("p", world.Engine.Controls.Bindings[BoundAction.Pause, 0]);
    }

    [Fact]
    public void SlidersAndTogglesApplyAtOnceAndTheResetBringsEverythingBack()
    {
        using var world = ScreenWorld.Start();
        var (ui, _) = Open(world);
        var controls = world.Engine.Controls;
        // 99 lies above the permitted range, so the applied tilt ends at the maximum, which the
        // label below shows as 45°.
        ui.strength!.value = 99;
        ui.easing!.value = 0.3f;
        world.Click(ui.invertX!);
        // The toggle has to be scrolled into view for its click to land, and the key rows need
        // another scroll after it.
        ScrollTo(world, ui, ui.pauseOnFocusLoss!);
        world.Click(ui.pauseOnFocusLoss!);
        ScrollToKeys(world, ui);
        Assert.Equal(ControlSettings.MaxTiltDegrees, controls.TiltDegrees);
        Assert.Equal(0.3f, controls.EaseSeconds);
        Assert.True(controls.InvertX);
        Assert.False(controls.InvertY);
        world.Step();
        Assert.Equal("45\u00B0", ui.strengthValue!.text);
        Assert.Equal("0.30 s", ui.easingValue!.text);
        // Gives the reset a changed binding to undo, besides the sliders and toggles; the slot
        // must read A again afterwards.
        world.Click(KeyButton(ui, BoundAction.TiltLeft, 1));
        Press(world, "j");

        world.Click(ScreenWorld.ButtonIn(ui.gameObject, "Reset"));
        Assert.True(controls.Bindings.IsDefault);
        Assert.Equal(ControlSettings.DefaultTiltDegrees, controls.TiltDegrees);
        Assert.Equal(ControlSettings.DefaultEaseSeconds, controls.EaseSeconds);
        Assert.False(controls.InvertX);
        // The reset must reach the controls on screen as well as the settings behind them, so both
        // sides are compared.
        Assert.False(ui.invertX!.isOn);
        Assert.True(InGameUI.PauseOnFocusLoss);
        Assert.True(ui.pauseOnFocusLoss!.isOn);
        Assert.Equal(ControlSettings.DefaultTiltDegrees, ui.strength.value);
        Assert.Equal("A", Label(KeyButton(ui, BoundAction.TiltLeft, 1)));
        Assert.Equal("Keys and tilt are back to their defaults.", ui.message!.text);
    }

    [Fact]
    public void AChangeIsKeptWhenTheGameEndsOnThisScreen()
    {
        using var world = ScreenWorld.Start();
        var (ui, _) = Open(world);
        // Zero is a valid easing time and must come back as zero, not be taken for a missing value
        // and replaced by the default.
        ui.easing!.value = 0f;
        world.Click(ui.invertY!);
        world.Restart();   // quit from here, no Back
        Assert.Equal(0f, world.Engine.Controls.EaseSeconds);
        Assert.True(world.Engine.Controls.InvertY);
    }

    [Fact]
    public void TheFocusToggleStopsThePauseAtOnceAndIsKeptAcrossARestart()
    {
        using var world = ScreenWorld.Start();
        var (ui, screen) = Open(world);
        Assert.True(ui.pauseOnFocusLoss!.isOn);   // on as the game ships
        ScrollTo(world, ui, ui.pauseOnFocusLoss);
        world.Click(ui.pauseOnFocusLoss);
        Assert.False(ui.pauseOnFocusLoss.isOn);
        Assert.False(InGameUI.PauseOnFocusLoss);
        world.Click(ScreenWorld.ButtonIn(screen, "Back"));
        // Stored as a number, 0 for off and 1 for on, and in the file once Back has been clicked.
        Assert.Contains("\"pauseOnFocusLoss\": 0", File.ReadAllText(world.Engine.DesktopSettings.FilePath));

        world.Restart();
        // Read before the screen is opened again: the saved choice has to work in a level even if
        // the player never visits this screen.
        Assert.False(InGameUI.PauseOnFocusLoss);
        var (again, againScreen) = Open(world);
        world.Step();
        Assert.False(again.pauseOnFocusLoss!.isOn);
        world.Click(ScreenWorld.ButtonIn(againScreen, "Back"));

        // Off: leaving the window lets play and the music run on.
        LevelFlowTests.Play(world, 0, 1);
        var music = SoundManager.instance.music!;
        // The volume before the focus is lost is the measure for both checks below, since with the
        // toggle off neither losing nor regaining focus may change it.
        float loud = music.volume;
        var pause = world.One<ToMainMenuUI>();
        world.Engine.SetFocus(false);
        world.Step(2);
        Assert.False(pause.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(loud, music.volume, 4);
        world.Engine.SetFocus(true);
        world.Step(2);
        Assert.Equal(loud, music.volume, 4);
    }

    [Fact]
    public void ThePauseKeyPausesAndResumesPlayButNotTheIntro()
    {
        using var world = ScreenWorld.Start();
        // The level file must be written before the scene loads. Its initText is what brings up
        // the intro that the first half of the test needs.
        world.WriteLevel("e0s0", """{ "initText": "intro.wrong_hole", "holes": [ { "type": "white", "position": [0, 3.6] } ], "balls": [ { "color": "white", "position": [0, 1.2] } ] }""");
        SceneManager.LoadScene("e0s0");
        world.Step(2);
        var pause = world.One<ToMainMenuUI>();
        var inGame = world.One<InGameUI>();
        Assert.False(inGame.gameObject.activeSelf);   // the intro is up
        Press(world, "p");
        Assert.False(pause.gameObject.activeSelf);
        world.One<LevelInitTextUI>().StartGame();
        world.Step(2);
        Assert.True(inGame.gameObject.activeSelf);

        Press(world, "p");
        Assert.True(pause.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // A different key from the one that paused: each key bound to the pause works both ways.
        Press(world, "pause key");
        Assert.False(pause.gameObject.activeSelf);
        Assert.True(inGame.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // Bound elsewhere, P is just a letter again.
        Assert.True(world.Engine.Controls.Bindings.TryBind(BoundAction.Pause, 0, "o").Done);
        // The binding was changed while the level runs, with no reload, so the new key must count
        // from the next press. The game is unpaused here, which makes an open pause panel a sure
        // sign that P still acted.
        Press(world, "p");
        Assert.False(pause.gameObject.activeSelf);
        Press(world, "o");
        Assert.True(pause.gameObject.activeSelf);
    }
}
