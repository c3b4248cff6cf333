using System.Numerics;
using Tiltfall.Engine;

namespace Tiltfall.Tools.LevelPictures;

/// <summary>
/// Draws levels from their files, in their pack's look, seen from above as in play: the frame, the board, the walls,
/// posts and curved walls, the holes with their rims (a moving hole's path as a faint line) and the balls where they
/// start. A sheet is a grid of such boards, each with its level number above it.
/// </summary>
public static class LevelSheet
{
    /// <summary>Pixels a board unit.</summary>
    public const float Scale = 20f;

    private const float FieldX = LevelRules.InnerX, FieldY = LevelRules.InnerY;
    private const float Frame = 0.14f;
    private const int Label = 26, Margin = 10;

    public static int BoardWidth => (int)MathF.Ceiling(2 * (FieldX + Frame) * Scale);
    public static int BoardHeight => (int)MathF.Ceiling(2 * (FieldY + Frame) * Scale);

    /// <summary>A sheet of the levels in rows of <paramref name="columns"/>, each titled by its caption.</summary>
    public static Picture Draw(IReadOnlyList<(LevelData Level, string Caption)> levels, int columns, PackLook look)
    {
        int rows = (levels.Count + columns - 1) / columns;
        int cellW = BoardWidth + Margin, cellH = BoardHeight + Label + Margin;
        var canvas = new Canvas(columns * cellW + Margin, rows * cellH + Margin, look.Backdrop);
        for (int i = 0; i < levels.Count; i++)
        {
            int x = Margin + (i % columns) * cellW, y = Margin + (i / columns) * cellH;
            Text.Draw(canvas, levels[i].Caption, x + BoardWidth / 2, y + 3, 3, new Color(0.92f, 0.9f, 0.84f));
            DrawBoard(canvas, levels[i].Level, look, x, y + Label);
        }
        return canvas.ToPicture();
    }

    private static void DrawBoard(Canvas c, LevelData level, PackLook look, int left, int top)
    {
        // Board units to pixels: x right, y up.
        Vector2 ToPixel(Vector2 p) => new(left + (p.X + FieldX + Frame) * Scale, top + (FieldY + Frame - p.Y) * Scale);
        var centre = ToPixel(Vector2.Zero);

        // The frame, then the board with its grain and its lamp.
        c.FillRect(left, top, BoardWidth, BoardHeight, (px, py) => Grain(look.Frame, look.FrameGrain, look.FramePattern, px, py, 0));
        int fx = (int)MathF.Round(Frame * Scale);
        c.FillRect(left + fx, top + fx, BoardWidth - 2 * fx, BoardHeight - 2 * fx, (px, py) =>
        {
            var u = new Vector2((px - centre.X) / Scale, (centre.Y - py) / Scale);
            float lamp = 1.1f - 0.14f * Vector2.Dot(u / new Vector2(3.4f, 5.6f), u / new Vector2(3.4f, 5.6f));
            return (Grain(look.Board, look.BoardGrain, look.BoardPattern, px, py, 0) * lamp).WithAlpha(1);
        });

        // Walls, curved walls and posts as they stand (a post's bars are drawn as its circle).
        foreach (var w in level.Walls)
        {
            if (w.Part == WallPart.Post) continue;
            float a = w.Rotation * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * (w.Size.X / 2 * Scale);
            var ay = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (w.Size.Y / 2 * Scale);
            var p = ToPixel(w.Position);
            c.FillQuad(p, ax, ay, (px, py, edge) => Grain(look.Obstacle, look.ObstacleGrain, look.ObstaclePattern, px, py, edge));
        }
        foreach (var post in level.Posts)
            c.FillDisc(ToPixel(post.Position), post.Radius * Scale, (px, py, r) => Grain(look.Obstacle, look.ObstacleGrain, look.ObstaclePattern, px, py, 1 - r));

        // Holes: a moving hole's path, then the pit ringed with its colour and the pack's rim.
        foreach (var h in level.Holes)
            if (h.PathPoint is { } end)
                c.FillLine(ToPixel(h.Position), ToPixel(end), 0.06f * Scale, BoardLook.ColorOf(h.Type).WithAlpha(0.55f));
        foreach (var h in level.Holes)
        {
            var colour = BoardLook.ColorOf(h.Type);
            c.FillDisc(ToPixel(h.Position), BoardLook.HoleRadius * Scale, (px, py, r) =>
                r < BoardLook.PitFraction ? new Color(0.03f, 0.03f, 0.035f) : r < 0.88f ? colour : look.Rim);
        }

        // Balls where they start, lit from the top left.
        foreach (var b in level.Balls)
        {
            var colour = BoardLook.ColorOf(b.Color);
            var p = ToPixel(b.Position);
            float r = BoardLook.BallRadius * Scale;
            c.FillDisc(p, r, (px, py, d) =>
            {
                var n = new Vector2(px - p.X, py - p.Y) / r;
                float light = 0.55f + 0.5f * MathF.Max(0, Vector2.Dot(n, new Vector2(-0.6f, -0.7f)) + 0.4f * (1 - d * d));
                return (colour * MathF.Min(1.15f, light)).WithAlpha(1);
            });
        }
    }

    /// <summary>A surface's colour at a pixel: a fine grain for cloth and stone, stripes for wood, a sheen for metal.</summary>
    private static Color Grain(Color baseColour, Color grain, SurfacePattern pattern, float px, float py, float edge)
    {
        float n = Hash(MathF.Floor(px), MathF.Floor(py));
        float mix = pattern switch
        {
            SurfacePattern.Felt => 0.25f + 0.35f * n,
            SurfacePattern.Slate => 0.3f + 0.5f * Smooth(px / 37f, py / 29f),
            SurfacePattern.Stone => n > 0.9f ? 0.9f : 0.12f * n,
            SurfacePattern.Wood => 0.5f + 0.45f * MathF.Sin((px + py * 0.15f) * 0.9f + 3 * Smooth(px / 23f, py / 41f)),
            SurfacePattern.Brass or SurfacePattern.Steel => 0.55f - 0.45f * MathF.Sin(px * 0.09f + py * 0.05f),
            _ => 0,
        };
        var c = Color.Lerp(baseColour, grain, Math.Clamp(mix, 0, 1) * 0.7f);
        // The top edge of a wall catches the light, the bottom one lies in shade.
        return edge > 0 ? (c * (0.9f + 0.25f * edge)).WithAlpha(1) : c;
    }

    private static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    private static float Smooth(float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y), fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}

/// <summary>Straight colour (0..1) pixels, rows from the top, with shapes blended in by their coverage (four samples a pixel).</summary>
internal sealed class Canvas
{
    private readonly int _w, _h;
    private readonly Color[] _pixels;

    public Canvas(int width, int height, Color background)
    {
        _w = width;
        _h = height;
        _pixels = new Color[width * height];
        Array.Fill(_pixels, background);
    }

    private static readonly Vector2[] Samples = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];

    private void Blend(int x, int y, Color c, float coverage)
    {
        if (x < 0 || y < 0 || x >= _w || y >= _h || coverage <= 0) return;
        ref var p = ref _pixels[y * _w + x];
        float a = Math.Clamp(coverage * c.a, 0, 1);
        p = new Color(p.r + (c.r - p.r) * a, p.g + (c.g - p.g) * a, p.b + (c.b - p.b) * a);
    }

    public void FillRect(int x, int y, int w, int h, Func<float, float, Color> colour)
    {
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++) Blend(px, py, colour(px, py), 1);
    }

    /// <summary>A turned rectangle round <paramref name="c"/> with half-axes <paramref name="ax"/> and <paramref name="ay"/> (pixels); the colour is told how near the top edge a pixel is (1 at it).</summary>
    public void FillQuad(Vector2 c, Vector2 ax, Vector2 ay, Func<float, float, float, Color> colour)
    {
        float reach = ax.Length() + ay.Length() + 1;
        float lx = ax.LengthSquared(), ly = ay.LengthSquared();
        for (int py = (int)(c.Y - reach); py <= (int)(c.Y + reach); py++)
            for (int px = (int)(c.X - reach); px <= (int)(c.X + reach); px++)
            {
                int inside = 0;
                float top = 0;
                foreach (var s in Samples)
                {
                    var d = new Vector2(px + s.X, py + s.Y) - c;
                    float u = Vector2.Dot(d, ax) / lx, v = Vector2.Dot(d, ay) / ly;
                    if (MathF.Abs(u) <= 1 && MathF.Abs(v) <= 1)
                    {
                        inside++;
                        top = MathF.Max(top, MathF.Max(0, -d.Y / MathF.Max(1, MathF.Abs(ax.Y) + MathF.Abs(ay.Y))));
                    }
                }
                if (inside > 0) Blend(px, py, colour(px, py, top), inside / 4f);
            }
    }

    /// <summary>A disc; the colour is told the distance from the centre as a share of the radius.</summary>
    public void FillDisc(Vector2 c, float radius, Func<float, float, float, Color> colour)
    {
        for (int py = (int)(c.Y - radius - 1); py <= (int)(c.Y + radius + 1); py++)
            for (int px = (int)(c.X - radius - 1); px <= (int)(c.X + radius + 1); px++)
            {
                int inside = 0;
                float r = 0;
                foreach (var s in Samples)
                {
                    float d = Vector2.Distance(new Vector2(px + s.X, py + s.Y), c) / radius;
                    if (d <= 1) { inside++; r = d; }
                }
                if (inside > 0) Blend(px, py, colour(px, py, r), inside / 4f);
            }
    }

    public void FillLine(Vector2 a, Vector2 b, float halfWidth, Color colour)
    {
        var lo = Vector2.Min(a, b) - new Vector2(halfWidth + 1);
        var hi = Vector2.Max(a, b) + new Vector2(halfWidth + 1);
        for (int py = (int)lo.Y; py <= (int)hi.Y; py++)
            for (int px = (int)lo.X; px <= (int)hi.X; px++)
            {
                int inside = 0;
                foreach (var s in Samples)
                    if (LevelRules.PointSegment(new Vector2(px + s.X, py + s.Y), a, b) <= halfWidth) inside++;
                if (inside > 0) Blend(px, py, colour, inside / 4f);
            }
    }

    public Picture ToPicture()
    {
        var pixels = new Color32[_pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = _pixels[i];
            pixels[i] = new Color32(To8(p.r), To8(p.g), To8(p.b), 255);
        }
        return new Picture(_w, _h, pixels);
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}

/// <summary>Digits and a few letters from a 3×5 pixel font, enough for level numbers and idea names.</summary>
internal static class Text
{
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
        ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001010010010",
        ['8'] = "111101111101111", ['9'] = "111101111001111", ['-'] = "000000111000000", [' '] = "000000000000000",
        ['a'] = "010101111101101", ['b'] = "110101110101110", ['c'] = "011100100100011", ['d'] = "110101101101110",
        ['e'] = "111100110100111", ['f'] = "111100110100100", ['g'] = "011100101101011", ['h'] = "101101111101101",
        ['i'] = "111010010010111", ['j'] = "001001001101010", ['k'] = "101101110101101", ['l'] = "100100100100111",
        ['m'] = "101111111101101", ['n'] = "110101101101101", ['o'] = "010101101101010", ['p'] = "110101110100100",
        ['q'] = "010101101111011", ['r'] = "110101110101101", ['s'] = "011100010001110", ['t'] = "111010010010010",
        ['u'] = "101101101101111", ['v'] = "101101101101010", ['w'] = "101101111111101", ['x'] = "101101010101101",
        ['y'] = "101101010010010", ['z'] = "111001010100111", ['+'] = "000010111010000",
    };

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centreX"/>, its top at <paramref name="top"/>, each font pixel <paramref name="size"/> pixels.</summary>
    public static void Draw(Canvas canvas, string text, int centreX, int top, int size, Color colour)
    {
        int width = text.Length * 4 * size - size;
        int x = centreX - width / 2;
        foreach (char ch in text.ToLowerInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int i = 0; i < 15; i++)
                    if (g[i] == '1') canvas.FillRect(x + (i % 3) * size, top + (i / 3) * size, size, size, (_, _) => colour);
            x += 4 * size;
        }
    }
}
