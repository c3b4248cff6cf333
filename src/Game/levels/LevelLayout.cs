/// <summary>
/// A level's layout at a glance: which cells of a coarse grid over the field its walls, posts and curved walls
/// cover, and which its holes. Two levels share a layout when their cells mostly agree, as they are or with
/// either level mirrored across, upside down or both.
/// </summary>
public static class LevelLayout
{
    public const int Cols = 12, Rows = 20;

    /// <summary>Share of covered cells two layouts must have in common (of all covered by either) to be the same.</summary>
    public const float SameShare = 0.8f;

    public sealed record Signature(string Name, bool[] Walls, bool[] Holes);

    public static Signature Of(LevelData level)
    {
        var walls = new bool[Cols * Rows];
        var holes = new bool[Cols * Rows];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                var p = new Vector2(-LevelRules.InnerX + (c + 0.5f) * 2 * LevelRules.InnerX / Cols, -LevelRules.InnerY + (r + 0.5f) * 2 * LevelRules.InnerY / Rows);
                walls[r * Cols + c] = level.Walls.Any(w => LevelRules.ToWall(p, w) < 0.15f);
                holes[r * Cols + c] = level.Holes.Any(h => LevelRules.PointSegment(p, h.Position, h.PathPoint ?? h.Position) < 0.3f);
            }
        return new Signature(level.Name, walls, holes);
    }

    /// <summary>Whether two levels share a layout, either one mirrored or not.</summary>
    public static bool Same(Signature a, Signature b)
    {
        for (int m = 0; m < 4; m++)
        {
            bool across = (m & 1) != 0, upside = (m & 2) != 0;
            bool anyWalls = a.Walls.Any(v => v) || b.Walls.Any(v => v);
            float share = anyWalls ? Share(a.Walls, b.Walls, across, upside) : Share(a.Holes, b.Holes, across, upside);
            if (share >= SameShare) return true;
        }
        return false;
    }

    private static float Share(bool[] a, bool[] b, bool across, bool upside)
    {
        int both = 0, either = 0;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                bool x = a[r * Cols + c];
                bool y = b[(upside ? Rows - 1 - r : r) * Cols + (across ? Cols - 1 - c : c)];
                if (x && y) both++;
                if (x || y) either++;
            }
        return either == 0 ? 1f : both / (float)either;
    }
}
