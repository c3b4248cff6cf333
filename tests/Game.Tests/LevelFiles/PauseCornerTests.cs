/*
 * Keeps the in-level pause button and the holes apart through two facts that rest on each other.
 * The first test starts a level, projects the drawn button onto the board and requires a box in
 * BoardLook.PauseButtonCorners to cover it. The second runs every hole of every level through
 * BoardLook.ClearOfPauseButton, and the third pins that check with positions on both sides of its
 * limit.
 */
using Tiltfall.Game.Tests.Screens;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>The in-level pause button never hides a hole: its corner of the board stays clear in every level.</summary>
public class PauseCornerTests
{
    [Theory]
    [InlineData(1080, 1920, 0)]
    [InlineData(540, 960, 0)]
    [InlineData(1920, 1080, 1)]
    [InlineData(960, 540, 1)]
    public void TheKeptClearCornersCoverThePauseButtonAsDrawn(int width, int height, int landscape)
    {
        using var world = ScreenWorld.Start(width, height, store: s => s.SetInt(PrefKeys.Orientation, landscape));
        LevelFlowTests.Play(world, 0, 1);
        var button = GameObject.Find("LevelUI")!.transform.Find("InGamePanel")!.Find("MenuButton")!.GetComponent<UIRect>()!;
        var camera = world.Engine.Graphics.MainCamera!;
        var r = button.screenRect;
        Assert.True(r.width > 0);
        // A screen point (pixels, top left origin) on the board, through the orthographic camera.
        Vector2 OnBoard(float x, float y)
        {
            // Both axes divide by half the screen height, because the orthographic size is half
            // the visible height. On 1080 x 1920 the top right pixel (1080, 0) gives sx = 0.5625 *
            // half and sy = +half; y is flipped since pixels count downwards.
            float half = camera.orthographicSize, sh = world.Engine.Screen.height, sw = world.Engine.Screen.width;
            float sx = (x - sw / 2) / (sh / 2) * half, sy = (sh / 2 - y) / (sh / 2) * half;
            var p = camera.transform.position + camera.transform.right * sx + camera.transform.up * sy;
            return new Vector2(p.X, p.Y);
        }
        // The camera's right and up vectors decide which pixel corner lands lowest on the board,
        // so the box is taken over all four.
        var corners = new[] { OnBoard(r.x, r.y), OnBoard(r.xMax, r.y), OnBoard(r.x, r.yMax), OnBoard(r.xMax, r.yMax) };
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        // One box has to hold the whole button; two boxes covering half each would not pass.
        Assert.Contains(BoardLook.PauseButtonCorners, c => c.Min.X <= min.X && c.Min.Y <= min.Y && c.Max.X >= max.X && c.Max.Y >= max.Y);
    }

    [Fact]
    public void NoHoleOfAnyLevelSitsOrGlidesUnderThePauseButton()
    {
        var under = new List<string>();
        for (int pack = 0; pack < Levels.PackCount; pack++)
        {
            for (int level = 1; level <= Levels.LevelsPerPack; level++)
            {
                var data = LevelLoader.Load(LevelLoader.DefaultFolder, Levels.SceneName(pack, level));
                for (int i = 0; i < data.Holes.Count; i++)
                {
                    var h = data.Holes[i];
                    if (!BoardLook.ClearOfPauseButton(h.Position, h.PathPoint)) under.Add($"{data.Name} hole {i} at {h.Position}");
                }
            }
        }
        Assert.Empty(under);
    }

    [Theory]
    // position, path point, clear
    [InlineData(1.95f, 4.35f, null, null, false)]   // e0s32's white hole, as it was
    [InlineData(1.2f, 4.35f, null, null, true)]
    [InlineData(-2.3f, 4.4f, 2.3f, 4.4f, false)]    // gliding across the top, through the corner
    [InlineData(-2.3f, 4.4f, 1.2f, 4.4f, true)]
    [InlineData(2.3f, -4.4f, null, null, false)]    // the landscape corner
    [InlineData(2.3f, -3.2f, null, null, true)]
    public void TheCornerCheckSeesHolesAndTheirPaths(float x, float y, float? px, float? py, bool clear)
    {
        // The path comes as two nullable floats because attribute arguments cannot hold a Vector2;
        // null stands for a hole that stays put.
        Vector2? path = px is { } a && py is { } b ? new Vector2(a, b) : null;
        Assert.Equal(clear, BoardLook.ClearOfPauseButton(new Vector2(x, y), path));
    }
}
