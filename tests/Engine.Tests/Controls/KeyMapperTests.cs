/*
 * Presses and releases physical keys on an engine's KeyMapper and checks which names its
 * InputState then reports as held, just pressed or just released. Tests that need input create
 * their own Keys, a wrapper over a headless host, so bindings and held keys start afresh. One key
 * can hold several names, and one name can be held by several keys. The down and up edges last
 * until NextFrame steps the host, so a test steps in between when it must tell a press from a
 * later release.
 */
namespace Tiltfall.Engine.Tests.Controls;

/// <summary>Physical keys turned into the names the game reads, through the bindings.</summary>
public class KeyMapperTests
{
    /// <summary>An engine with no scene: its key map, its input and its bindings.</summary>
    private sealed class Keys : IDisposable
    {
        /// <summary>
        /// Owns the engine that the properties below reach into; disposing Keys disposes it, hence
        /// the using in the tests.
        /// </summary>
        private readonly HeadlessHost _host = new();

        public InputState Input => _host.Input;
        public KeyBindings Bindings => _host.Engine.Controls.Bindings;
        public KeyMapper Map => _host.Engine.KeyMap;

        /// <summary>Runs a frame; the per-frame edges go after it.</summary>
        public void NextFrame() => _host.Step();

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// The key pressed, the names that must then be held, and names that must not be. "up" holds
    /// both itself and "tilt up", whereas "esc" is held as "escape" and not under its own name.
    /// </summary>
    public static TheoryData<string, string[], string[]> Defaults => new()
    {
        { "esc", ["escape"], ["esc"] },
        { "backspace", ["escape", "backspace"], [] },
        { "up", ["up", "tilt up"], [] },
        { "w", ["w", "tilt up"], [] },
        { "d", ["d", "tilt right"], [] },
        { "p", ["p", "pause"], [] },
        { "pause key", ["pause"], [] },
        { "return", ["return"], ["pause", "escape"] },
        { "keypad enter", ["enter"], [] },
        { "x", ["x"], ["escape", "pause"] },
        { PhysicalKeys.PadB, ["escape"], [] },
        { PhysicalKeys.PadStart, ["pause"], [] },
        { PhysicalKeys.PadUp, ["up", "tilt up"], [] },
        { PhysicalKeys.MouseBack, ["escape"], [] },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void AKeyHoldsItsOwnNameAndWhatItIsBoundTo(string key, string[] held, string[] notHeld)
    {
        using var k = new Keys();
        k.Map.Press(key);
        foreach (var name in held)
        {
            Assert.True(k.Input.GetKey(name), name);
            Assert.True(k.Input.GetKeyDown(name), name);
        }
        foreach (var name in notHeld) Assert.False(k.Input.GetKey(name), name);
        k.NextFrame();
        k.Map.Release(key);
        foreach (var name in held)
        {
            Assert.False(k.Input.GetKey(name), name);
            Assert.True(k.Input.GetKeyUp(name), name);
        }
    }

    [Fact]
    public void ARemappedKeyMovesTheActionAndTheOldKeyLosesIt()
    {
        using var k = new Keys();
        Assert.True(k.Bindings.TryBind(BoundAction.Back, 0, "q").Done);
        Assert.True(k.Bindings.TryBind(BoundAction.TiltUp, 1, "i").Done);
        // The old keys are tried first, while nothing else holds these names. Once "q" and "i" are
        // down, the names are held anyway and the check would fail.
        k.Map.Press("esc");
        k.Map.Press("w");
        Assert.False(k.Input.GetKey("escape"));
        Assert.False(k.Input.GetKey("tilt up"));
        k.Map.Press("q");
        k.Map.Press("i");
        Assert.True(k.Input.GetKey("escape"));
        Assert.True(k.Input.GetKey("tilt up"));
    }

    [Fact]
    public void ANameShortOfOneOfItsKeysStaysHeldUntilTheLastGoes()
    {
        using var k = new Keys();
        k.Map.Press("up");
        k.Map.Press("w");
        k.NextFrame();
        k.Map.Release("up");
        // "w" is still down, so "tilt up" stays held and shows no up edge, while "up", which came
        // from the arrow alone, goes at once.
        Assert.True(k.Input.GetKey("tilt up"));
        Assert.False(k.Input.GetKeyUp("tilt up"));
        Assert.False(k.Input.GetKey("up"));
        k.Map.Release("w");
        Assert.False(k.Input.GetKey("tilt up"));
        Assert.True(k.Input.GetKeyUp("tilt up"));
    }

    [Fact]
    public void AKeyHeldWhileItsBindingChangesReleasesWhatItPressed()
    {
        using var k = new Keys();
        k.Map.Press("w");
        Assert.True(k.Bindings.TryBind(BoundAction.TiltUp, 1, "i").Done);
        // The release must undo what the press set, not what the bindings say now: "w" no longer
        // leads to "tilt up", and looking it up afresh would leave the tilt stuck.
        k.Map.Release("w");
        Assert.False(k.Input.GetKey("tilt up"));
    }

    [Fact]
    public void ATapInsideOneFrameCountsAsADownAndAnUp()
    {
        using var k = new Keys();
        k.Map.Tap("backspace");
        // Both edges show in the same frame although the name is no longer held, so code that
        // polls once a frame does not miss a quick tap.
        Assert.True(k.Input.GetKeyDown("escape"));
        Assert.True(k.Input.GetKeyUp("escape"));
        Assert.False(k.Input.GetKey("escape"));
    }

    [Fact]
    public void ACapturedKeyDoesNothingElseNotEvenOnItsRelease()
    {
        using var k = new Keys();
        k.Map.Press("return");          // the Enter that chose the slot is still held
        k.Map.BeginCapture();
        k.Map.Press(PhysicalKeys.PadB); // no keyboard key: not captured, it goes back as always
        Assert.True(k.Input.GetKey("escape"));
        k.Map.Release(PhysicalKeys.PadB);
        k.NextFrame();

        // The capture takes one key and ends by itself. TakeCaptured hands that key over once and
        // then returns null.
        k.Map.Press("esc");
        Assert.False(k.Map.Capturing);
        Assert.Equal("esc", k.Map.TakeCaptured());
        Assert.Null(k.Map.TakeCaptured());
        Assert.False(k.Input.GetKey("escape"));
        Assert.False(k.Input.GetKeyDown("escape"));
        k.NextFrame();
        // The captured press never reached the input, so its release must stay hidden too, even a
        // frame later.
        k.Map.Release("esc");
        Assert.False(k.Input.GetKeyUp("escape"));
        // "return" went down before the capture began, so its release goes through as usual.
        k.Map.Release("return");
        Assert.True(k.Input.GetKeyUp("return"));

        // The next press of the same key is an ordinary one again.
        k.NextFrame();
        k.Map.Tap("esc");
        Assert.True(k.Input.GetKeyUp("escape"));

        k.Map.BeginCapture();
        // A tap includes the release of the captured key, so nothing is left to hide and the next
        // press of "f5" counts.
        k.Map.Tap("f5");
        Assert.Equal("f5", k.Map.TakeCaptured());
        k.NextFrame();
        k.Map.Press("f5");
        Assert.True(k.Input.GetKey("f5"));
    }

    [Fact]
    public void LettingGoOfEverythingReleasesEveryName()
    {
        using var k = new Keys();
        k.Map.Press("a");
        k.Map.Press("right");
        k.Map.ReleaseAll();
        Assert.False(k.Input.GetKey("tilt left"));
        Assert.False(k.Input.GetKey("tilt right"));
        Assert.False(k.Input.GetKey("right"));
    }

    [Fact]
    public void EveryKeyboardKeyHasALabel()
    {
        foreach (var key in PhysicalKeys.Keyboard)
        {
            string label = PhysicalKeys.Label(key, out bool named);
            Assert.False(string.IsNullOrWhiteSpace(label), key);
            // The prefix is required just when named comes back true; a blank label fails either
            // way.
            if (named) Assert.StartsWith("key.", label);
        }
    }
}
