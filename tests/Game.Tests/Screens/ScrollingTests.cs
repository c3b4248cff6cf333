namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// The mouse wheel reaches the end of every list: on every screen that scrolls, in every language and at every
/// window size, notches over the list (over a row or over the gap between two) bring its last row fully into view,
/// and notches the other way bring back its first.
/// </summary>
public class ScrollingTests
{
    public static TheoryData<string, int, int> LanguagesAndSizes() => LayoutTests.LanguagesAndSizes();

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void TheWheelReachesTheLastRowOfEveryList(string language, int width, int height)
    {
        var world = ScreenWorld.Start(width, height, store: s => s.SetInt(PrefKeys.Orientation, width > height ? 1 : 0), start: false);
        using var _ = world;
        world.Host.Platform.DeviceLanguage = Enum.Parse<DeviceLanguage>(language);
        world.Boot();
        var canvas = world.MenuCanvas;
        var screens = new List<GameObject>();
        foreach (Transform t in canvas.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.parent == canvas && t.GetComponent<UIRect>() != null) screens.Add(t.gameObject);
        int lists = 0;
        foreach (var screen in screens)
        {
            foreach (var other in screens) other.SetActive(other == screen);
            world.Step(2);
            foreach (var view in screen.GetComponentsInChildren<ScrollView>())
            {
                lists++;
                var viewport = view.GetComponent<UIRect>()!.screenRect.Intersect(view.GetComponent<UIRect>()!.clipRect);
                var rows = Rows(view);
                string where = $"{language} {width}x{height} {screen.name}/{view.name}";
                Assert.True(rows.Count > 0, $"{where}: an empty list");
                // Over the first row's middle, then over the gap under it (or the list's edge).
                var first = rows[0].screenRect;
                foreach (var at in new[] { first.center, new Vector2(viewport.x + 2, first.yMax + 1) })
                {
                    int notches = (int)(view.maxScrollOffset / view.wheelStep) + 3;
                    Wheel(world, at, -1, notches);
                    var last = Rows(view)[^1].screenRect;
                    Assert.True(last.yMax <= viewport.yMax + 1 && last.y >= viewport.y - 1,
                        $"{where}: after the wheel at {at} the last row {last} is not in view {viewport} (offset {view.scrollOffset} of {view.maxScrollOffset})");
                    Wheel(world, at, 1, notches);
                    Assert.Equal(0, view.scrollOffset);
                }
            }
        }
        Assert.True(lists >= 5, $"{lists} scrolling lists");
    }

    /// <summary>The list's rows: the active children of its content (in a grid) or of its content's columns.</summary>
    private static List<UIRect> Rows(ScrollView view)
    {
        var rows = new List<UIRect>();
        void Add(Transform parent)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                var child = parent.GetChild(i);
                if (!child.gameObject.activeInHierarchy || child.GetComponent<UIRect>() is not { } r) continue;
                if (child.GetComponent<VerticalLayout>() != null) Add(child);
                else rows.Add(r);
            }
        }
        Add(view.content!.transform);
        rows.Sort((a, b) => a.screenRect.yMax.CompareTo(b.screenRect.yMax));
        return rows;
    }

    /// <summary>Notches of the wheel with the pointer at a point of the window (top-left origin), one a frame.</summary>
    private static void Wheel(ScreenWorld world, Vector2 at, float notch, int notches)
    {
        for (int i = 0; i < notches; i++)
        {
            world.Input.pointerPresent = true;
            world.Input.pointerPosition = new Vector2(at.X, world.Engine.Screen.height - at.Y);
            world.Input.scrollDelta = notch;
            world.Step();
        }
        world.Step();
    }
}
