namespace Tiltfall.Engine.Tests.UI;

/// <summary>
/// Input arrives as presses and releases in order; a control acts once per press and release that both land on it,
/// and nothing the player began on one screen acts on the screen that replaces it.
/// </summary>
public class InputEventTests
{
    // A 540×960 screen; the portrait reference is drawn at half size.
    private static readonly Vector2 Centre = new(270, 480);

    private static HeadlessHost Host() => new(width: 540, height: 960);

    private static Canvas NewCanvas(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<UIRect>();
        return go.AddComponent<Canvas>();
    }

    /// <summary>A button at the middle of the screen.</summary>
    private static Button MiddleButton(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(540, 960), new Vector2(400, 200), new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static Vector2 BottomLeft(HeadlessHost host, Vector2 topLeft) => new(topLeft.X, host.Engine.Screen.height - topLeft.Y);

    /// <summary>
    /// Two screens of one canvas: clicking "first" (at the middle) hides it and shows "second" at the same place,
    /// as the menu's difficulty buttons give way to the level buttons.
    /// </summary>
    private sealed class TwoScreens
    {
        public Button First = null!, Second = null!;
        public int FirstClicks, SecondClicks;

        public TwoScreens(HeadlessHost host)
        {
            host.Engine.Build(() =>
            {
                var canvas = NewCanvas("canvas");
                First = MiddleButton(canvas.transform, "first");
                Second = MiddleButton(canvas.transform, "second");
                Second.gameObject.SetActive(false);
            });
            First.onClick.AddListener(() => { FirstClicks++; First.gameObject.SetActive(false); Second.gameObject.SetActive(true); });
            Second.onClick.AddListener(() => SecondClicks++);
            host.Step();
        }
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("return")]
    [InlineData("escape")]
    public void APressAndReleaseWithinOneFrameActsExactlyOnce(string how)
    {
        using var host = Host();
        Button button = null!;
        host.Engine.Build(() =>
        {
            var canvas = NewCanvas("canvas");
            button = MiddleButton(canvas.transform, "ok");
            canvas.cancelButton = button;
        });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        host.Engine.UI.Focus(button);

        var at = BottomLeft(host, Centre);
        if (how == "pointer") { host.Input.PointerDown(at); host.Input.PointerUp(at); }
        else host.Input.TapKey(how);
        host.Step();
        Assert.Equal(1, clicks);
        host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // frames between the first click's release and the second press; whether the second counts
    [InlineData(-1, false)]   // the whole double click between two frames
    [InlineData(0, false)]    // the second press in the very next frame
    [InlineData(12, false)]   // a fifth of a second later: still the same double click
    [InlineData(40, true)]    // two thirds of a second later: a click of its own on the new screen
    public void ADoubleClickActsOnlyOnTheScreenItBeganOn(int framesBetween, bool secondCounts)
    {
        using var host = Host();
        var screens = new TwoScreens(host);
        var at = BottomLeft(host, Centre);
        host.Input.PointerDown(at);
        host.Input.PointerUp(at);
        if (framesBetween >= 0) host.Step(1 + framesBetween);
        host.Input.PointerDown(at);
        host.Input.PointerUp(at);
        host.Step(3);
        Assert.Equal(1, screens.FirstClicks);
        Assert.Equal(secondCounts ? 1 : 0, screens.SecondClicks);
        Assert.True(screens.Second.isActiveAndEnabled);
    }

    [Fact]
    public void APressBegunOnAScreenThatWentAwayIsNoClickOnTheOneThatCame()
    {
        using var host = Host();
        var screens = new TwoScreens(host);
        var at = BottomLeft(host, Centre);
        host.Input.PointerDown(at);
        host.Step();
        // Something else (a timer, a key) changes the screen while the button is held.
        screens.First.gameObject.SetActive(false);
        screens.Second.gameObject.SetActive(true);
        host.Step();
        host.Input.PointerUp(at);
        host.Step(2);
        Assert.Equal((0, 0), (screens.FirstClicks, screens.SecondClicks));
    }

    [Theory]
    [InlineData("return")]
    [InlineData("escape")]
    public void AKeyHeldAcrossASceneLoadActsOnlyOnTheSceneItWasPressedOn(string key)
    {
        using var host = Host();
        int firstActs = 0, secondActs = 0;
        var engine = host.Engine;
        void Scene(string name, Action onAct) => engine.Scenes.Register(name, () =>
        {
            var canvas = NewCanvas(name);
            var b = MiddleButton(canvas.transform, name + " button");
            canvas.cancelButton = b;
            b.onClick.AddListener(onAct);
        });
        Scene("one", () => { firstActs++; SceneManager.LoadScene("two"); });
        Scene("two", () => secondActs++);
        engine.Scenes.Load("one");
        host.Step(2);
        Focus(host, "one button");

        // Enter acts as it goes down, Escape as it comes up: either way the first scene acts, once.
        host.Input.PressKey(key);
        host.Step(key == "return" ? 1 : 20);
        if (key == "escape")
        {
            // Escape acts on release: let it go on the first scene, then hold it down again across the load.
            host.Input.ReleaseKey(key);
            host.Step();
            host.Input.PressKey(key);
        }
        host.Step(2);   // the second scene is up, the key still held
        Assert.Equal("two", engine.Scenes.ActiveScene.name);
        Focus(host, "two button");
        host.Step(20);
        host.Input.ReleaseKey(key);
        host.Step(3);
        Assert.Equal((1, 0), (firstActs, secondActs));

        // A fresh press on the second scene acts there.
        host.Input.TapKey(key);
        host.Step();
        Assert.Equal((1, 1), (firstActs, secondActs));
    }

    private static void Focus(HeadlessHost host, string name)
    {
        host.Engine.MakeCurrent();
        var button = GameObject.Find(name)!.GetComponent<Button>();
        host.Engine.UI.Focus(button);
    }
}
