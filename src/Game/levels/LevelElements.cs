/// <summary>
/// The round and curved elements of a level file: round posts and curved walls. Each is checked as a wall is (the
/// file and the field named in the message), and laid down as boxes, so that the physics, the autoplayer and every
/// other reader of <see cref="LevelData.Walls"/> meet them as walls without knowing them.
/// </summary>
public static class LevelElements
{
    public const int MaxPosts = 24;
    public const int MaxArcs = 16;

    /// <summary>Boxes a post is laid down as: bars across it, turned evenly, whose union is a regular polygon of twice as many sides.</summary>
    public const int PostBars = 5;

    /// <summary>The longest piece of a curved wall, along its middle line.</summary>
    public const float ArcPieceLength = 0.4f;

    public const float MinPostRadius = 0.1f, MaxPostRadius = 1.2f;
    public const float MinArcRadius = 0.3f, MaxArcRadius = 6f;
    public const float MinThickness = 0.1f, MaxThickness = 1f;

    /// <summary>Reads and checks the posts and curved walls of a level file; throws <see cref="LevelFileException"/>.</summary>
    public static (List<PostData> Posts, List<ArcData> Arcs) Check(LevelFile level, string file)
    {
        void Fail(string field, string problem) => throw new LevelFileException(file, field, problem);

        if (level.ideas == null) Fail("ideas", "must be a list (or left out)");
        for (int i = 0; i < level.ideas!.Count; i++)
            if (level.ideas[i] is not { } idea || !LevelIdeas.IsKnown(idea))
                Fail($"ideas[{i}]", $"unknown idea {LogText.Quote(level.ideas[i] ?? "null")} (one of {string.Join(", ", LevelIdeas.All)})");

        if (level.posts == null) Fail("posts", "must be a list (or left out)");
        if (level.arcs == null) Fail("arcs", "must be a list (or left out)");
        if (level.posts!.Count > MaxPosts) Fail("posts", $"at most {MaxPosts} posts");
        if (level.arcs!.Count > MaxArcs) Fail("arcs", $"at most {MaxArcs} curved walls");

        var posts = new List<PostData>(level.posts.Count);
        for (int i = 0; i < level.posts.Count; i++)
        {
            var p = level.posts[i];
            string at = $"posts[{i}]";
            if (p == null) Fail(at, "must be an object");
            var pos = LevelLoader.Point(p!.position, at + ".position", 8f, 8f, file);
            if (!InRange(p.radius, MinPostRadius, MaxPostRadius)) Fail(at + ".radius", Range(MinPostRadius, MaxPostRadius));
            posts.Add(new PostData(pos, p.radius));
        }

        var arcs = new List<ArcData>(level.arcs.Count);
        for (int i = 0; i < level.arcs.Count; i++)
        {
            var a = level.arcs[i];
            string at = $"arcs[{i}]";
            if (a == null) Fail(at, "must be an object");
            var centre = LevelLoader.Point(a!.center, at + ".center", 8f, 8f, file);
            if (!InRange(a.radius, MinArcRadius, MaxArcRadius)) Fail(at + ".radius", Range(MinArcRadius, MaxArcRadius));
            if (!InRange(a.thickness, MinThickness, MaxThickness)) Fail(at + ".thickness", Range(MinThickness, MaxThickness));
            if (!float.IsFinite(a.from) || MathF.Abs(a.from) > 720) Fail(at + ".from", "must be a number of degrees from -720 to 720");
            if (!float.IsFinite(a.to) || MathF.Abs(a.to) > 720) Fail(at + ".to", "must be a number of degrees from -720 to 720");
            float span = a.to - a.from;
            if (span <= 0 || span > 360) Fail(at + ".to", "must lie after from by more than 0 and at most 360 degrees (the wall runs anticlockwise)");
            arcs.Add(new ArcData(centre, a.radius, a.from, a.to, a.thickness));
        }
        return (posts, arcs);
    }

    private static bool InRange(float v, float lo, float hi) => float.IsFinite(v) && v >= lo && v <= hi;

    private static string Range(float lo, float hi) => FormattableString.Invariant($"must be a number from {lo} to {hi}");

    /// <summary>The boxes of a curved wall: pieces along it, each long enough to close the joint on the outer side.</summary>
    public static void AddPieces(ArcData arc, List<WallData> into)
    {
        float span = (arc.To - arc.From) * MathX.Deg2Rad;
        int n = PieceCount(arc);
        float step = span / n;
        float length = 2 * (arc.Radius + arc.Thickness / 2) * MathF.Tan(step / 2);
        for (int k = 0; k < n; k++)
        {
            float mid = arc.From * MathX.Deg2Rad + (k + 0.5f) * step;
            var centre = arc.Center + arc.Radius * new Vector2(MathF.Cos(mid), MathF.Sin(mid));
            // The piece runs along the tangent: turned a quarter past its angle round the centre.
            into.Add(new WallData(centre, new Vector2(length, arc.Thickness), mid * MathX.Rad2Deg + 90f, WallPart.Arc));
        }
    }

    /// <summary>How many boxes a curved wall is laid down as.</summary>
    public static int PieceCount(ArcData arc)
        => Math.Max(2, (int)MathF.Ceiling((arc.To - arc.From) * MathX.Deg2Rad * arc.Radius / ArcPieceLength));

    /// <summary>
    /// The boxes of a post: <see cref="PostBars"/> bars across it, turned evenly, each with its corners on the circle,
    /// so that their union is the regular polygon of twice as many sides inscribed in it.
    /// </summary>
    public static void AddPieces(PostData post, List<WallData> into)
    {
        float half = MathF.PI / (2 * PostBars);
        var size = new Vector2(2 * post.Radius * MathF.Cos(half), 2 * post.Radius * MathF.Sin(half));
        for (int k = 0; k < PostBars; k++)
            into.Add(new WallData(post.Position, size, k * 180f / PostBars, WallPart.Post));
    }
}
