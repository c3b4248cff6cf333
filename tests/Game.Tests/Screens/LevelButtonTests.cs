namespace Tiltfall.Game.Tests.Screens;

/// <summary>A level button's number stays clear of its done mark, its watch button and the pack's frame along its
/// bottom edge, three digits included.</summary>
public class LevelButtonTests
{
    [Theory]
    [InlineData(1080, 1920)] // portrait
    [InlineData(1920, 1080)] // landscape
    public void TheDoneMarkTheWatchButtonAndTheFrameLeaveEveryNumberClear(int width, int height)
    {
        using var world = ScreenWorld.Start(width, height, store: s =>
        {
            for (int i = 0; i < Levels.LevelsPerPack; i++) s.SetInt(PrefKeys.LevelCompleted(0, i), 1);
        });
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.MainMenuName), "Pack0"));
        world.Step();
        var select = world.MenuScreen(MenuScreens.SelectLevelNames[0]);
        foreach (var level in new[] { 1, 10, 55, 100 })
        {
            var button = ScreenWorld.Child(select, "Level" + level).transform;
            var number = button.Find("Number")!;
            number.Find("Watch")!.gameObject.SetActive(true);
            world.Step();
            var text = number.GetComponent<Text>()!;
            var box = number.GetComponent<UIRect>()!;
            float em = text.fontSize * box.scale;
            // The digits' ink: about 0.6 em wide each and 0.72 em tall, centred in the number's box.
            var c = box.screenRect.center;
            float w = 0.6f * em * text.text.Length, h = 0.72f * em;
            var ink = new Rect(c.X - w / 2, c.Y - h / 2, w, h);
            foreach (var name in new[] { "Done", "Number/Watch", "Number/Frame" })
            {
                var other = button.Find(name)!;
                Assert.True(other.gameObject.activeInHierarchy, $"level {level}: {name} is not shown");
                var r = other.GetComponent<UIRect>()!.screenRect;
                var overlap = r.Intersect(ink);
                Assert.True(overlap.width * overlap.height == 0, $"level {level} at {width}x{height}: {name} {r.x},{r.y} {r.width}x{r.height} covers the number's digits {ink.x},{ink.y} {ink.width}x{ink.height}");
            }
            // The pack's frame runs along the button's bottom edge, in its lowest fifth.
            var whole = button.GetComponent<UIRect>()!.screenRect;
            var frame = button.Find("Number/Frame")!.GetComponent<UIRect>()!.screenRect;
            Assert.True(frame.y >= whole.y + 0.8f * whole.height && frame.y + frame.height <= whole.y + whole.height,
                $"level {level} at {width}x{height}: the frame {frame.y}..{frame.y + frame.height} is not along the bottom edge of the button {whole.y}..{whole.y + whole.height}");
        }
    }
}
