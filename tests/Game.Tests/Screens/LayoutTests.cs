using Localization;
using Tiltfall.Desktop.Rendering;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// Every screen laid out in every shipped language at the window sizes the game must read well at: nothing outside
/// the window, no two controls on top of each other, no text drawn smaller than a phone's small print, no text that
/// cannot fit its box even at its smallest size (measured with the desktop's own shaping, line breaking and fonts),
/// no label outside its control, and no error on the way.
/// </summary>
public class LayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 960, 540 }, { 1080, 1920 } };

    /// <summary>Each shipped language file once (generic Chinese reads the traditional file, Unknown the English one).</summary>
    public static readonly DeviceLanguage[] Languages = CatalogSetup.ShippedLanguages
        .Where(l => l is not (DeviceLanguage.Chinese or DeviceLanguage.Unknown)).ToArray();

    /// <summary>
    /// One case for every pair of language and size, so a failure names both. The language travels
    /// as its name, and the tests parse it back to the enum.
    /// </summary>
    public static TheoryData<string, int, int> LanguagesAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var l in Languages)
            foreach (var (w, h) in new[] { (540, 960), (960, 540), (1080, 1920) })
                data.Add(l.ToString(), w, h);
        return data;
    }

    /// <summary>
    /// Shared by all cases and keyed by font tag, so languages with the same tag use one renderer
    /// instead of loading fonts again.
    /// </summary>
    private static readonly Dictionary<string, TextRenderer> Measurers = new();

    /// <summary>The desktop's text layout for a language, with the fonts the game draws with, measuring only (no window).</summary>
    private static TextRenderer Measurer(DeviceLanguage language)
    {
        string tag = CatalogSetup.FontLanguage(language);
        lock (Measurers)
        {
            if (!Measurers.TryGetValue(tag, out var r))
                Measurers[tag] = r = new TextRenderer(FontSources.ForThisSystem(cacheFolder: null), tag, _ => { }, measureOnly: true);
            return r;
        }
    }

    /// <summary>The smallest text size on screen, in pixels: a caption at 540×960.</summary>
    private const float SmallestPixels = 17f;

    /// <summary>
    /// The world is created without starting, because the device language must be set before Boot
    /// reads it. The orientation preference has to agree with the window: 960×540 stores 1, 540×960
    /// stores 0.
    /// </summary>
    private static ScreenWorld StartIn(DeviceLanguage language, int width, int height)
    {
        var world = ScreenWorld.Start(width, height, store: s => s.SetInt(PrefKeys.Orientation, width > height ? 1 : 0), start: false);
        world.Host.Platform.DeviceLanguage = language;
        world.Boot();
        return world;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void EveryMenuScreenFitsTheWindow(string language, int width, int height)
    {
        var lang = Enum.Parse<DeviceLanguage>(language);
        using var world = StartIn(lang, width, height);
        var canvas = world.MenuCanvas;
        var screens = new List<GameObject>();
        // A screen is a direct child of the canvas with a UIRect. Inactive ones are included
        // because hidden screens have to be found too.
        foreach (Transform t in canvas.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.parent == canvas && t.GetComponent<UIRect>() != null) screens.Add(t.gameObject);
        // Guards against an empty or shortened list, with which the loop below would pass without
        // checking much.
        Assert.True(screens.Count >= 12, $"{screens.Count} screens");
        foreach (var screen in screens)
        {
            // Exactly one screen is active at a time, otherwise controls of two screens would be
            // reported as overlapping.
            foreach (var other in screens) other.SetActive(other == screen);
            world.Step(3);
            Check(world, $"{language} {screen.name}", width, height, Measurer(lang));
        }
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void EveryLevelScreenFitsTheWindow(string language, int width, int height)
    {
        var lang = Enum.Parse<DeviceLanguage>(language);
        using var world = StartIn(lang, width, height);
        // The level needs an intro text, so that the intro panel has something to measure.
        world.WriteLevel("e0s0", """{ "initText": "intro.wrong_hole", "holes": [ { "type": "white", "position": [0, 3] } ], "balls": [ { "color": "white", "position": [0, 0] } ] }""");
        world.Rules.currentS = 100;   // the win panel's "whole pack" line shows too
        SceneManager.LoadScene("e0s0");
        world.Step(3);
        var controller = SceneController.instance;
        // The win panel is held apart from the others by the controller, so the two are joined to
        // cover every panel it knows.
        var panels = new List<GameObject> { controller.winUI! };
        panels.AddRange(controller.nonWinUI);
        foreach (var panel in panels)
        {
            foreach (var other in panels) other.SetActive(other == panel);
            world.Step(3);
            Check(world, $"{language} {panel.name}", width, height, Measurer(lang));
        }
    }

    private static void Check(ScreenWorld world, string screen, int width, int height, TextRenderer measure)
    {
        var errors = world.Engine.Log.Lines.Where(l => l.Contains("rror")).ToList();
        Assert.True(errors.Count == 0, $"{screen}: {string.Join(" | ", errors)}");
        var window = new Rect(0, 0, width, height);
        var controls = new List<(Selectable control, Rect rect)>();
        var controlRects = new Dictionary<Selectable, Rect>();
        foreach (var item in world.Engine.UI.DrawList)
            if (item.control != null && item.graphic == item.control.targetGraphic) controlRects.TryAdd(item.control, item.rect);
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
                var fit = TextFit.Choose(measure, text, item.rect, item.scale);
                Assert.True(fit.Fits, $"{where} does not fit {item.rect} even at {fit.Em:0.#} px ({fit.InkWidth:0}×{fit.InkHeight:0})");
                Assert.False(fit.Forced, $"{where}: a word is split where its language's hyphenation would not split it");
                float authored = text.fontSize * item.scale;
                if (fit.Em < authored - 0.5f)
                {
                    // Drawn smaller than authored: only when even the free width of its row could not hold it.
                    var room = RowRoom(world, item, controlRects);
                    var atSize = TextFit.At(measure, text, room with { height = item.rect.height }, authored, out bool broken);
                    Assert.False(atSize.Fits && !broken,
                        $"{where} is drawn at {fit.Em:0.#} px, below its {authored:0.#} px, though its row has room ({room.width:0} px wide, it needs {atSize.InkWidth:0})");
                }
                var (ax, ay) = text.alignment.Fraction();
                var ink = new Rect(item.rect.x + (item.rect.width - fit.InkWidth) * ax, item.rect.y + (item.rect.height - fit.InkHeight) * ay,
                    fit.InkWidth, fit.InkHeight);
                if (item.control != null && controlRects.TryGetValue(item.control, out var owner))
                    Assert.True(Inside(owner, ink), $"{where}: its text {ink} lies outside its control {item.control.name} {owner}");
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

    /// <summary>
    /// The width a label could have in its row: its control (or itself) widened within the layout that holds it, on
    /// each side where nothing stands beside it, keeping its margin to the layout's edge, less what the control keeps
    /// for itself (its icon, its padding). A centred label without a control stays centred.
    /// </summary>
    private static Rect RowRoom(ScreenWorld world, UIDrawItem item, Dictionary<Selectable, Rect> controlRects)
    {
        Selectable? control = item.control;
        for (var t = item.graphic.transform; control == null && t != null; t = t.parent) control = t.GetComponent<Selectable>();
        Rect own = control != null && controlRects.TryGetValue(control, out var o) ? o : item.rect;
        var ownerTransform = control != null ? control.transform : item.graphic.transform;
        var container = ownerTransform.parent?.GetComponent<UIRect>()?.screenRect ?? own;
        bool leftFree = true, rightFree = true;
        foreach (var other in world.Engine.UI.DrawList)
        {
            bool isControl = other.control != null && other.graphic == other.control.targetGraphic;
            if (!isControl && other.graphic is not Text) continue;
            if (other.graphic.transform.IsChildOf(ownerTransform) || other.control == control && control != null) continue;
            var r = other.rect.Intersect(other.clip);
            if (r.width < 1 || r.height < 1 || Math.Min(r.yMax, own.yMax) - Math.Max(r.y, own.y) < own.height / 4) continue;
            if (r.x < own.x) leftFree = false;
            if (r.xMax > own.xMax) rightFree = false;
        }
        float margin = Math.Max(0, Math.Min(own.x - container.x, container.xMax - own.xMax));
        float left = leftFree ? container.x + margin : own.x, right = rightFree ? container.xMax - margin : own.xMax;
        float kept = own.width - item.rect.width;
        if (control == null && item.graphic is Text { alignment: TextAnchor.MiddleCenter or TextAnchor.UpperCenter or TextAnchor.LowerCenter })
        {
            float centre = item.rect.x + item.rect.width / 2, half = Math.Min(centre - left, right - centre);
            return new Rect(centre - half, item.rect.y, 2 * half, item.rect.height);
        }
        return new Rect(left, item.rect.y, Math.Max(item.rect.width, right - left - kept), item.rect.height);
    }

    /// <summary>
    /// Allows one pixel of rounding on each side: in a window 540 wide a right edge at 541 passes
    /// and one at 542 fails.
    /// </summary>
    private static bool Inside(Rect window, Rect r)
        => r.x >= window.x - 1 && r.y >= window.y - 1 && r.xMax <= window.xMax + 1 && r.yMax <= window.yMax + 1;
}
