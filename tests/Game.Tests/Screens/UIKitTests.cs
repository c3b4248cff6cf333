/*
 * Checks what UIKit controls and UIPictures put on screen, using a headless host in place of a
 * window. The control tests build their objects inside Engine.Build, step frames, feed the pointer
 * through the Pointer helper and read colours, outlines and anchors back from the components. The
 * picture tests compare shipped files with freshly drawn ones, then load from an empty content
 * folder.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>The look's moving parts: control states, the slider's drawing, the interface pictures.</summary>
public class UIKitTests
{
    /// <summary>
    /// Moves the pointer and runs one frame. A null press leaves the button as it was, true presses
    /// and holds it, false releases it, so a hold lasts over later calls until a release.
    /// </summary>
    private static void Pointer(HeadlessHost host, Vector2 topLeft, bool? press = null)
    {
        var input = host.Input;
        input.pointerPresent = true;
        // Callers measure y down from the top, the input up from the bottom: on a 960 high screen,
        // 950 becomes 10.
        input.pointerPosition = new Vector2(topLeft.X, host.Engine.Screen.height - topLeft.Y);
        if (press == true) { input.pointerPressedThisFrame = true; input.pointerHeld = true; }
        if (press == false) { input.pointerReleasedThisFrame = true; input.pointerHeld = false; }
        host.Step();
    }

    [Fact]
    public void AButtonShowsRestHoverPressFocusAndDisabledOnItsBody()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        Button button = null!, other = null!;
        host.Engine.Build(() =>
        {
            var canvas = UIKit.Canvas("canvas");
            button = UIKit.PlainButton(canvas.transform, "ok", "OK", UIKit.ButtonStyle.Primary);
            button.rect!.Place(UIKit.Centre, Vector2.Zero, new Vector2(800, 200));
            other = UIKit.PlainButton(canvas.transform, "other", "Other");
            other.rect!.Place(UIKit.TopCentre, new Vector2(0, 100), new Vector2(800, 200));
        });
        host.Step(2);
        var body = (Image)button.targetGraphic!;
        Assert.Equal(UIKit.Accent, body.color);

        // The middle of the 540 by 960 screen, where the button was placed with no offset.
        var centre = new Vector2(270, 480);
        Pointer(host, centre);
        Assert.Equal(UIKit.AccentHover, body.color);
        Pointer(host, centre, press: true);
        Assert.Equal(UIKit.AccentPressed, body.color);
        Pointer(host, centre, press: false);
        // The release leaves the pointer over the button, so it must move off before the rest
        // colour can return. This point is near the bottom left corner, outside both buttons.
        Pointer(host, new Vector2(10, 950));
        Assert.Equal(UIKit.Accent, body.color);
        // Being clicked has left no focus ring; the ring is expected only after the Tab below.
        Assert.Equal(0f, body.outlineWidth);

        host.Input.TapKey("tab");   // the first control in the screen's order
        host.Step();
        // Focus lands on the button built first, though the other is anchored at the top of the
        // screen.
        Assert.Same(button, host.Engine.UI.Focused);
        Assert.Equal(UIKit.FocusRingWidth, body.outlineWidth);
        Assert.Equal(UIKit.Focus, body.outlineColor);
        Assert.Equal(0f, ((Image)other.targetGraphic!).outlineWidth);

        // The button still has its ring here, so disabling it must both change the colour and take
        // the ring away.
        button.interactable = false;
        host.Step();
        Assert.Equal(UIKit.Disabled, body.color);
        Assert.Equal(0f, body.outlineWidth);
    }

    /// <summary>
    /// The second number is the value's share of the range 0 to 2: 0.5 / 2 = 0.25. The outer rows
    /// cover both ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1f)]
    public void TheSliderFillAndHandleFollowItsValueAndThePointerSetsTheValueUnderIt(float value, float along)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        Slider slider = null!;
        host.Engine.Build(() =>
        {
            var canvas = UIKit.Canvas("canvas");
            slider = UIKit.Slider(canvas.transform, "speed", 0f, 2f, 0.1f, "speed.slow", "speed.fast");
            // The slider component sits inside a parent made by UIKit.Slider, and it is the parent
            // that gets placed.
            slider.transform.parent!.GetComponent<UIRect>()!.Place(UIKit.Centre, Vector2.Zero, new Vector2(UIKit.ColumnWidth, 220));
        });
        host.Step(2);
        var visual = slider.GetComponent<SliderVisual>()!;
        slider.value = value;
        host.Step();
        Assert.Equal(along, visual.fill!.anchorMax.X, 4);
        Assert.Equal(along, visual.handle!.anchorMin.X, 4);

        // A press where the handle is drawn keeps the value.
        host.Step();
        var handle = visual.handle.screenRect.center;
        Pointer(host, handle, press: true);
        Pointer(host, handle, press: false);
        // Two decimals here against four above, as the value now comes back from a screen
        // position.
        Assert.Equal(value, slider.value, 2);
    }

    [Fact]
    public void TheShippedPicturesAreTheOnesTheDrawingCodeMakes()
    {
        // tools/UiPictures writes them; a shape changed without running it leaves a stale file.
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "resources", "UI");
        foreach (var (name, shape) in UIPictures.All)
        {
            var file = Path.Combine(folder, name + ".png");
            Assert.True(File.Exists(file), $"{name}.png is missing: run dotnet run --project tools/UiPictures");
            // Compares the encoded files byte for byte, so a change in the PNG encoder fails this
            // as well as a changed shape.
            Assert.True(Png.Encode(UIPictures.Draw(shape, UIPictures.Size)).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                $"{name}.png is not what the drawing code makes: run dotnet run --project tools/UiPictures");
        }
    }

    [Fact]
    public void AMissingPictureFileIsDrawnInMemoryAndAnUnknownOneIsSaid()
    {
        var empty = Path.Combine(Path.GetTempPath(), "tiltfall-no-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its content folder.
            using var host = new HeadlessHost(contentRoot: empty);
            var tick = UIPictures.Load(UIPictures.Tick);
            // The folder holds no files, so a picture of the standard size can only have been
            // drawn.
            Assert.NotNull(tick?.picture);
            Assert.Equal(UIPictures.Size, tick!.width);
            Assert.Null(UIPictures.Load("no_such_picture"));
            Assert.Contains(host.Engine.Log.Lines, l => l.Contains("no_such_picture"));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
