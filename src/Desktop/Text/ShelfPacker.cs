namespace Tiltfall.Desktop.Text;

/// <summary>
/// Packs rectangles into one texture, tallest first, in rows ("shelves"). The width is a power of two near the
/// square root of the total area; the height is what the rows need (rounded up to a multiple of 4). Every
/// rectangle keeps a border of <c>padding</c> pixels to its neighbours and to the edges, so filtering never
/// bleeds one glyph into the next.
/// </summary>
public static class ShelfPacker
{
    public readonly record struct Placement(int X, int Y);

    public static (int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> sizes, int padding, Span<Placement> placements)
    {
        if (placements.Length < sizes.Length) throw new ArgumentException("One placement per rectangle is needed.", nameof(placements));
        long area = 0;
        int widest = 1;
        for (int i = 0; i < sizes.Length; i++)
        {
            area += (long)(sizes[i].Width + padding) * (sizes[i].Height + padding);
            widest = Math.Max(widest, sizes[i].Width + 2 * padding);
        }
        int width = 64;
        while ((long)width * width < area * 1.15 && width < 16384) width *= 2;
        while (width < widest) width *= 2;

        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[sizes.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = sizes[i].Height;
        Array.Sort(heights, order);
        Array.Reverse(order);

        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + padding > width)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            placements[i] = new Placement(x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        int height = y + shelf + padding;
        height = Math.Max(4, (height + 3) & ~3);
        return (width, height);
    }
}
