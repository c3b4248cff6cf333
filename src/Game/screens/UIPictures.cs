/// <summary>
/// The interface's pictures: white shapes on clear ground, tinted by the image that shows them. They are drawn
/// here from distance functions; tools/UiPictures writes them as PNG files into content/resources/UI, and the game
/// loads those files (drawing a picture in memory only when its file is missing).
/// </summary>
public static class UIPictures
{
    /// <summary>
    /// Serves both as the path prefix under which Load looks for a file and as the start of the
    /// name given to a texture drawn in memory, so both routes ask for and produce names such as
    /// "UI/tick".
    /// </summary>
    public const string Folder = "UI/";
    public const int Size = 192;

    /// <summary>
    /// Each of these names is at once the key that Load searches for in All and the file name,
    /// without ".png", under Folder. Changing a value therefore changes which file is looked up,
    /// and a name with neither a file nor an entry in All ends in Load's warning and null.
    /// </summary>
    public const string SoundOn = "sound_on";
    public const string SoundOff = "sound_off";
    public const string Tick = "tick";
    public const string Back = "back";
    public const string Pause = "pause";
    public const string Bubble = "bubble";
    public const string LevelRing = "level_ring";
    public const string Share = "share";
    public const string Camera = "camera";
    public const string MoreGames = "more_games";
    public const string Trophy = "trophy";
    public const string Star = "star";
    public const string Shield = "shield";
    public const string Gear = "gear";
    public const string Next = "next";
    public const string Replay = "replay";
    /// <summary>Back to the very start: a bar with a triangle pointing at it.</summary>
    public const string StartOver = "start_over";
    public const string Home = "home";
    public const string Play = "play";

    /// <summary>
    /// The centre lies a little below the middle because a five-pointed star reaches less far down
    /// than up: the top point is at 0.53 - 0.42 = 0.11 and the two lowest are near 0.87, which
    /// leaves similar margins.
    /// </summary>
    private static readonly Vector2[] StarPoints = MakeStar(new Vector2(0.5f, 0.53f), 0.42f, 0.18f);

    /// <summary>
    /// Corners run down the right side and back up the left, mirrored about x = 0.5 (0.82 pairs
    /// with 0.18). Polygon joins the last corner to the first, so the first is not repeated.
    /// </summary>
    private static readonly Vector2[] ShieldPoints =
    [
        new(0.5f, 0.12f), new(0.82f, 0.24f), new(0.8f, 0.52f), new(0.7f, 0.72f), new(0.5f, 0.88f),
        new(0.3f, 0.72f), new(0.2f, 0.52f), new(0.18f, 0.24f),
    ];

    /// <summary>Every picture, by name, with its shape.</summary>
    public static IReadOnlyList<(string name, Func<Vector2, float> shape)> All { get; } =
    [
        (SoundOn, p => Min(Speaker(p), SoundWaves(p))),
        (SoundOff, p => Min(Speaker(p), Min(Segment(p, new(0.62f, 0.37f), new(0.86f, 0.63f), 0.055f), Segment(p, new(0.86f, 0.37f), new(0.62f, 0.63f), 0.055f)))),
        (Tick, p => Polyline(p, 0.085f, new(0.2f, 0.53f), new(0.42f, 0.74f), new(0.81f, 0.3f))),
        (Back, p => Polyline(p, 0.085f, new(0.62f, 0.2f), new(0.34f, 0.5f), new(0.62f, 0.8f))),
        (Pause, p => Min(Box(p, new(0.36f, 0.5f), new(0.07f, 0.27f), 0.04f), Box(p, new(0.64f, 0.5f), new(0.07f, 0.27f), 0.04f))),
        (Bubble, p => Circle(p, new(0.5f, 0.5f), 0.44f)),
        (LevelRing, LevelRingShape),
        (Share, ShareShape),
        (Camera, CameraShape),
        (MoreGames, MoreGamesShape),
        (Trophy, TrophyShape),
        (Star, p => Polygon(p, StarPoints)),
        (Shield, p => Polygon(p, ShieldPoints)),
        (Gear, GearShape),
        (Next, p => Min(Polygon(p, [new(0.24f, 0.2f), new(0.64f, 0.5f), new(0.24f, 0.8f)]), Box(p, new(0.74f, 0.5f), new(0.05f, 0.3f), 0.03f))),
        (Replay, ReplayShape),
        (StartOver, p => Min(Box(p, new(0.26f, 0.5f), new(0.055f, 0.3f), 0.03f), Polygon(p, [new(0.76f, 0.2f), new(0.76f, 0.8f), new(0.36f, 0.5f)]))),
        (Home, p => Min(Polygon(p, [new(0.5f, 0.16f), new(0.86f, 0.48f), new(0.14f, 0.48f)]), Max(Box(p, new(0.5f, 0.64f), new(0.26f, 0.2f), 0.03f), -Box(p, new(0.5f, 0.74f), new(0.07f, 0.12f), 0.01f)))),
        (Play, p => Polygon(p, [new(0.3f, 0.18f), new(0.8f, 0.5f), new(0.3f, 0.82f)])),
    ];

    /// <summary>The picture from content/resources/UI, or drawn now when its file is missing or unreadable.</summary>
    public static Texture2D? Load(string name)
    {
        // Without a running engine there are no resources to search and no log to write to, so
        // callers must accept null.
        if (!Engine.HasCurrent) return null;
        var engine = Engine.Current;
        if (engine.Resources.Resolve(Folder + name, ".png") is { } file && File.Exists(file))
            return engine.Resources.LoadPicture(Folder + name);
        // Fallback drawing costs 192 × 192 pixels × 4 samples = 147,456 evaluations of the shape,
        // and each call that gets here draws a new texture.
        foreach (var (n, shape) in All)
            if (n == name) return new Texture2D(Draw(shape, Size), Folder + name);
        engine.Log.Warning($"No interface picture is called {name}");
        return null;
    }

    /// <summary>Draws a shape (negative distance inside, in picture widths) white on clear, smoothed over one pixel.</summary>
    public static Picture Draw(Func<Vector2, float> shape, int size)
    {
        var picture = new Picture(size, size);
        // Four samples per pixel on top of the distance ramp keep thin strokes even.
        ReadOnlySpan<Vector2> offsets = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cover = 0;
                foreach (var o in offsets)
                {
                    // Samples are taken in picture widths, 0 to 1 with y growing downwards, so a
                    // shape is defined once and can be drawn at any size.
                    var p = new Vector2((x + o.X) / size, (y + o.Y) / size);
                    // Multiplying by size turns the distance into pixels. A sample on the outline
                    // counts 0.5, one half a pixel or more inside counts 1, and one half a pixel
                    // or more outside counts 0. A pixel whose four samples all lie on the outline
                    // gets alpha 127.5, rounded to 128.
                    cover += Math.Clamp(0.5f - shape(p) * size, 0f, 1f);
                }
                byte a = (byte)Math.Clamp((int)MathF.Round(cover / offsets.Length * 255f), 0, 255);
                picture.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        }
        return picture;
    }

    // ------------------------------------------------------------------ shapes

    private static float Speaker(Vector2 p)
        => Min(Box(p, new(0.22f, 0.5f), new(0.08f, 0.12f), 0.02f),
            Polygon(p, [new(0.26f, 0.38f), new(0.5f, 0.16f), new(0.5f, 0.84f), new(0.26f, 0.62f)]));

    /// <summary>
    /// Two bands around a point near the speaker, spanning radii 0.16 to 0.24 and 0.32 to 0.40. Max
    /// with the wedge keeps only the part facing right.
    /// </summary>
    private static float SoundWaves(Vector2 p)
    {
        var c = new Vector2(0.44f, 0.5f);
        float inAngle = Wedge(p, c, 0.8f);
        float inner = Max(MathF.Abs(Vector2.Distance(p, c) - 0.2f) - 0.04f, inAngle);
        float outer = Max(MathF.Abs(Vector2.Distance(p, c) - 0.36f) - 0.04f, inAngle);
        return Min(inner, outer);
    }

    private static float LevelRingShape(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        // The outer edge is at 0.475 + 0.012 = 0.487, just inside the picture's half width of 0.5;
        // a larger radius or thickness would soon be cut off at the borders.
        float ring = MathF.Abs(Vector2.Distance(p, c) - 0.475f) - 0.012f;
        float inner = MathF.Abs(Vector2.Distance(p, c) - 0.13f) - 0.01f;
        float cross = Min(Segment(p, new(0.5f, 0.06f), new(0.5f, 0.3f), 0.006f), Segment(p, new(0.5f, 0.7f), new(0.5f, 0.94f), 0.006f));
        cross = Min(cross, Min(Segment(p, new(0.06f, 0.5f), new(0.3f, 0.5f), 0.006f), Segment(p, new(0.7f, 0.5f), new(0.94f, 0.5f), 0.006f)));
        return Min(ring, Min(inner, cross));
    }

    private static float ShareShape(Vector2 p)
    {
        Vector2 a = new(0.72f, 0.24f), b = new(0.28f, 0.5f), c = new(0.72f, 0.76f);
        float dots = Min(Circle(p, a, 0.11f), Min(Circle(p, b, 0.11f), Circle(p, c, 0.11f)));
        return Min(dots, Min(Segment(p, a, b, 0.035f), Segment(p, b, c, 0.035f)));
    }

    private static float CameraShape(Vector2 p)
    {
        float body = Min(Box(p, new(0.5f, 0.56f), new(0.38f, 0.26f), 0.06f), Box(p, new(0.5f, 0.28f), new(0.12f, 0.06f), 0.03f));
        // The lens: a hole in the body with a disc in its middle.
        var lens = new Vector2(0.5f, 0.56f);
        // The order matters: the hole of radius 0.17 is cut first and the disc of 0.09 added
        // afterwards, leaving a clear ring between them. Cutting last would remove the disc too.
        return Min(Max(body, -Circle(p, lens, 0.17f)), Circle(p, lens, 0.09f));
    }

    private static float MoreGamesShape(Vector2 p)
    {
        // The largest float is the neutral start for Min, so the first square replaces it.
        float d = float.MaxValue;
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                d = Min(d, Box(p, new(0.31f + 0.38f * i, 0.31f + 0.38f * j), new(0.15f, 0.15f), 0.05f));
        return d;
    }

    private static float TrophyShape(Vector2 p)
    {
        // A cup: the lower half of a disc on a flat rim, two handles, a stem and a base.
        float cup = Max(Circle(p, new(0.5f, 0.22f), 0.3f), -(p.Y - 0.22f));
        cup = Min(cup, Box(p, new(0.5f, 0.2f), new(0.3f, 0.04f), 0.01f));
        float handles = Min(MathF.Abs(Vector2.Distance(p, new(0.2f, 0.32f)) - 0.09f) - 0.03f,
            MathF.Abs(Vector2.Distance(p, new(0.8f, 0.32f)) - 0.09f) - 0.03f);
        // Keeps only the parts of the handle rings more than 0.3 from the middle line (x below 0.2
        // or above 0.8), so they do not show beside the tapering cup.
        handles = Max(handles, -(MathF.Abs(p.X - 0.5f) - 0.3f));
        float stem = Box(p, new(0.5f, 0.64f), new(0.05f, 0.1f), 0.01f);
        float foot = Box(p, new(0.5f, 0.8f), new(0.2f, 0.05f), 0.02f);
        return Min(Min(cup, handles), Min(stem, foot));
    }

    private static float GearShape(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        float d = Circle(p, c, 0.3f);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Turns the point into the tooth's own frame, x pointing outwards and y across, so one
            // box serves all eight teeth. For i = 2 the direction is straight down, and the point
            // (0.5, 0.83) becomes (0.33, 0), the tooth's centre.
            var local = new Vector2(Vector2.Dot(p - c, dir), Vector2.Dot(p - c, new Vector2(-dir.Y, dir.X)));
            d = Min(d, Box(local, new(0.33f, 0), new(0.1f, 0.07f), 0.02f));
        }
        // The hole is cut after the teeth are joined on, so it goes through the finished wheel.
        return Max(d, -Circle(p, c, 0.12f));
    }

    private static float ReplayShape(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.52f);
        float arc = MathF.Abs(Vector2.Distance(p, c) - 0.28f) - 0.05f;
        // Leave a gap at the top right, where the arrow head sits.
        var d = Vector2.Normalize(p - c + new Vector2(1e-6f, 0));
        // Negative within about 31 degrees of the up-right direction, since the cosine of that
        // angle is about 0.86. The next step negates it again, so Max removes that part of the
        // arc.
        float gap = -(Vector2.Dot(d, Vector2.Normalize(new Vector2(0.55f, -1f))) - 0.86f);
        arc = Max(arc, -gap);
        float head = Polygon(p, [new(0.5f, 0.1f), new(0.7f, 0.25f), new(0.5f, 0.38f)]);
        return Min(arc, head);
    }

    private static Vector2[] MakeStar(Vector2 c, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up (y grows downwards) and steps 36 degrees, alternating outer and
            // inner radius, so ten corners make five points.
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return points;
    }

    // ------------------------------------------------------------------ distance functions

    private static float Min(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// On signed distances Min joins two shapes and Max keeps their overlap; Max with a negated
    /// shape cuts that shape out.
    /// </summary>
    private static float Max(float a, float b) => MathF.Max(a, b);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="round"/>.</summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        // The half size is first reduced by the rounding, which the next line gives back, so the
        // outer size stays as asked. Rounding should not exceed the smaller half size.
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        // The ends must differ, or the division below is 0 / 0 and the result NaN. Clamping t to
        // the ends gives the stroke round caps.
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static float Polyline(Vector2 p, float radius, params Vector2[] points)
    {
        // The line stays open, and the segments' round caps fill the joints. Fewer than two points
        // leave the largest float, which draws as nothing.
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = Min(d, Segment(p, points[i], points[i + 1], radius));
        return d;
    }

    /// <summary>Positive outside a wedge of half angle <paramref name="halfAngle"/> (radians) opening to +x.</summary>
    private static float Wedge(Vector2 p, Vector2 c, float halfAngle)
    {
        var d = p - c;
        float angle = MathF.Abs(MathF.Atan2(d.Y, d.X));
        // The angle beyond the edge times the radius is an arc length, which keeps the value in
        // picture widths: 0.2 from the centre at 1.0 radian with a half angle of 0.8 gives 0.04.
        return (angle - halfAngle) * d.Length();
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        // Distances stay squared until the end, so a single root is enough. The array needs at
        // least one corner, and neighbouring corners must differ, since an edge of zero length
        // yields NaN.
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // Counts the edges crossed by a horizontal ray from the point; an odd count means
            // inside. Pairing >= with < keeps a corner at exactly the point's height from counting
            // twice. For Play's triangle, (0.4, 0.5) flips the sign only at the edge between (0.8,
            // 0.5) and (0.3, 0.82), so the result is negative.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}
