/*
 * Draws the star by testing sample points against its outline, which gives the soft edges. Get
 * calls Draw on the first request and keeps the texture in cached for later ones; Draw places the
 * ten corners and asks Inside about 16 points per pixel.
 */
namespace BrellixSocial;

/// <summary>A white five-pointed star with soft edges, drawn once; images tint it with their colour.</summary>
public static class StarPicture
{
    private static readonly EngineLocal<Texture2D?> cached = new(null);

    public static Texture2D Get() => cached.Value ??= new Texture2D(Draw(128), "star");

    public static Picture Draw(int size)
    {
        var picture = new Picture(size, size);
        Span<Vector2> points = stackalloc Vector2[10];
        float c = size / 2f, outer = size * 0.48f, inner = outer * 0.42f;
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, straight towards y = 0, and steps 36 degrees; even corners
            // are tips, odd ones notches.
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(c + r * MathF.Cos(angle), c + r * MathF.Sin(angle));
        }
        const int samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        if (Inside(points, new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples))) hits++;
                // Multiplying before dividing keeps the fraction: 8 hits of 16 give 127, not 0.
                byte alpha = (byte)(255 * hits / (samples * samples));
                picture.SetPixel(x, y, new Color32(255, 255, 255, alpha));
            }
        }
        return picture;
    }

    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The first test also rules out level edges, so the division never meets a zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
