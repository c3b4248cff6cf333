namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// Every screen laid out at the window sizes the game must read well at: nothing outside the window, no two
/// controls on top of each other, no text drawn smaller than a phone's small print, no English text that cannot
/// fit its box even at its smallest size, and no error on the way.
/// </summary>
public class LayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 960, 540 }, { 1080, 1920 } };

    /// <summary>The smallest text size on screen, in pixels: a caption at 540×960.</summary>
    private const float SmallestPixels = 17f;

    /// <summary>An English glyph is about half its size wide, on average.</summary>
    private const float GlyphWidth = 0.5f;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryMenuScreenFitsTheWindow(int width, int height)
    {
        using var world = ScreenWorld.Start(width, height, store: s => s.SetInt(PrefKeys.Orientation, width > height ? 1 : 0));
        var canvas = world.MenuCanvas;
        var screens = new List<GameObject>();
        foreach (Transform t in canvas.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.parent == canvas && t.GetComponent<UIRect>() != null) screens.Add(t.gameObject);
        Assert.True(screens.Count >= 12, $"{screens.Count} screens");
        foreach (var screen in screens)
        {
            foreach (var other in screens) other.SetActive(other == screen);
            world.Step(3);
            Check(world, screen.name, width, height);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryLevelScreenFitsTheWindow(int width, int height)
    {
        using var world = ScreenWorld.Start(width, height, store: s => s.SetInt(PrefKeys.Orientation, width > height ? 1 : 0));
        world.WriteLevel("e0s0", """{ "initText": "intro.wrong_hole", "holes": [ { "type": "white", "position": [0, 3] } ], "balls": [ { "color": "white", "position": [0, 0] } ] }""");
        world.Rules.currentS = 100;   // the win panel's "whole pack" line shows too
        SceneManager.LoadScene("e0s0");
        world.Step(3);
        var controller = SceneController.instance;
        var panels = new List<GameObject> { controller.winUI! };
        panels.AddRange(controller.nonWinUI);
        foreach (var panel in panels)
        {
            foreach (var other in panels) other.SetActive(other == panel);
            world.Step(3);
            Check(world, panel.name, width, height);
        }
    }

    private static void Check(ScreenWorld world, string screen, int width, int height)
    {
        var errors = world.Engine.Log.Lines.Where(l => l.Contains("rror")).ToList();
        Assert.True(errors.Count == 0, $"{screen}: {string.Join(" | ", errors)}");
        var window = new Rect(0, 0, width, height);
        var controls = new List<(Selectable control, Rect rect)>();
        var texts = 0;
        foreach (var item in world.Engine.UI.DrawList)
        {
            var shown = item.rect.Intersect(item.clip);
            if (shown.width <= 0 || shown.height <= 0) continue;   // scrolled out of view
            if (item.graphic is Text text && text.text.Length > 0)
            {
                texts++;
                string where = $"{screen}: \"{text.text}\" ({text.name})";
                Assert.True(Inside(window, shown), $"{where} at {item.rect} leaves the window");
                Assert.True(text.fontSize * item.scale >= SmallestPixels - 0.01f || text.minFontSize * item.scale >= SmallestPixels - 0.01f,
                    $"{where} is drawn at {text.fontSize * item.scale:0.#} px");
                Assert.True(Fits(text, item.rect, item.scale), $"{where} does not fit {item.rect} even at {text.minFontSize * item.scale:0.#} px");
            }
            if (item.control != null && item.graphic == item.control.targetGraphic && !controls.Exists(c => c.control == item.control))
            {
                Assert.True(Inside(window, shown), $"{screen}: {item.control.name} at {item.rect} leaves the window");
                controls.Add((item.control, shown));
            }
        }
        Assert.True(texts + controls.Count > 0, $"{screen} shows nothing");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var overlap = controls[i].rect.Intersect(controls[j].rect);
                Assert.True(overlap.width < 1 || overlap.height < 1,
                    $"{screen}: {controls[i].control.name} {controls[i].rect} and {controls[j].control.name} {controls[j].rect} overlap");
            }
    }

    private static bool Inside(Rect window, Rect r)
        => r.x >= window.x - 1 && r.y >= window.y - 1 && r.xMax <= window.xMax + 1 && r.yMax <= window.yMax + 1;

    /// <summary>Whether the text's lines, at its smallest size, fit its box (by average glyph width).</summary>
    private static bool Fits(Text text, Rect rect, float scale)
    {
        float size = MathF.Min(text.fontSize, text.minFontSize) * scale;
        float lineWidth = text.text.Length * size * GlyphWidth;
        if (!text.wrap) return lineWidth <= rect.width + 1;
        int lines = (int)MathF.Ceiling(lineWidth / MathF.Max(1, rect.width * 0.9f));
        return lines * size * text.lineSpacing <= rect.height + 1;
    }
}
