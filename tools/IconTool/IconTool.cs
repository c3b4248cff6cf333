// Draws the game's application icon, one source picture, and writes it at the sizes a Linux desktop looks for:
//   dotnet run --project tools/IconTool -- [FOLDER]    (default packaging/icons)
//   dotnet run --project tools/IconTool -- --icns packaging/macos/Tiltfall.icns   (the macOS icon, 16 to 1024)
// writes FOLDER/source.png (1024×1024) and FOLDER/hicolor/NxN/apps/io.github.tiltfall.tiltfall.png for every
// size in Sizes. The source is drawn once from distance functions (sixteen samples a pixel); every size is the
// source shrunk by averaging the pixels it covers, so all of them show the same picture.
//
// The picture: the game's board, tilted, with its accent rim; a white hole; four balls (white, red, blue, yellow)
// rolling towards it.

using System.Numerics;
using Tiltfall.Engine;

const string AppId = "io.github.tiltfall.tiltfall";
const int SourceSize = 1024;
int[] sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

var source = IconPicture.Draw(SourceSize);

if (args.Length == 2 && args[0] == "--icns")
{
    // macOS's icon file: PNG pictures in an "icns" container, each entry its type, its length and its bytes
    // (lengths big-endian, counting their own eight bytes), the whole file likewise.
    (string Type, int Size)[] entries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];
    using var icns = new MemoryStream();
    void Word(uint v) => icns.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
    icns.Write("icns"u8);
    Word(0);
    foreach (var (type, size) in entries)
    {
        var png = Png.Encode((size == SourceSize ? source : source.Shrink(size)).ToPicture());
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        Word((uint)(png.Length + 8));
        icns.Write(png);
    }
    var bytes = icns.ToArray();
    bytes[4] = (byte)(bytes.Length >> 24); bytes[5] = (byte)(bytes.Length >> 16); bytes[6] = (byte)(bytes.Length >> 8); bytes[7] = (byte)bytes.Length;
    File.WriteAllBytes(args[1], bytes);
    Console.WriteLine(args[1]);
    return;
}

string folder = args.Length > 0 ? args[0] : Path.Combine("packaging", "icons");
Directory.CreateDirectory(folder);

var sourceFile = Path.Combine(folder, "source.png");
File.WriteAllBytes(sourceFile, Png.Encode(source.ToPicture()));
Console.WriteLine(sourceFile);
foreach (int size in sizes)
{
    var dir = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    var file = Path.Combine(dir, AppId + ".png");
    File.WriteAllBytes(file, Png.Encode(source.Shrink(size).ToPicture()));
    Console.WriteLine(file);
}

/// <summary>Premultiplied RGBA in 0..1, rows from the top.</summary>
internal sealed class Canvas(int size)
{
    public readonly int Size = size;
    public readonly Vector4[] Pixels = new Vector4[size * size];

    /// <summary>The picture at <paramref name="size"/> pixels a side, each pixel the average of the ones it covers.</summary>
    public Canvas Shrink(int size)
    {
        var result = new Canvas(size);
        double scale = (double)Size / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double x0 = x * scale, x1 = (x + 1) * scale, y0 = y * scale, y1 = (y + 1) * scale;
                Vector4 sum = Vector4.Zero;
                double weight = 0;
                for (int sy = (int)y0; sy < Math.Min(Size, (int)Math.Ceiling(y1)); sy++)
                {
                    double wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Min(Size, (int)Math.Ceiling(x1)); sx++)
                    {
                        double w = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        sum += Pixels[sy * Size + sx] * (float)w;
                        weight += w;
                    }
                }
                result.Pixels[y * size + x] = sum / (float)weight;
            }
        return result;
    }

    public Picture ToPicture()
    {
        var picture = new Picture(Size, Size);
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            float a = Math.Clamp(p.W, 0, 1);
            Vector3 rgb = a > 0 ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
            picture.pixels[i] = new Color32(To8(rgb.X), To8(rgb.Y), To8(rgb.Z), To8(a));
        }
        return picture;
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

internal static class IconPicture
{
    private static readonly Vector3 Rim = Rgb(0xF0A545);
    private static readonly Vector3 BoardTop = Rgb(0x2C3550);
    private static readonly Vector3 BoardBottom = Rgb(0x1A1F30);
    private static readonly Vector3 HoleInside = Rgb(0x07080C);
    private static readonly Vector3 HoleRing = Rgb(0xF4EEE3);

    private static readonly (Vector2 centre, Vector3 light, Vector3 dark)[] Balls =
    [
        (new(0.33f, 0.66f), Rgb(0xFAFAFA), Rgb(0x9CA2B4)),
        (new(0.52f, 0.71f), Rgb(0xF05454), Rgb(0x8C1E28)),
        (new(0.32f, 0.45f), Rgb(0x508CF5), Rgb(0x193C96)),
        (new(0.53f, 0.50f), Rgb(0xFAD23C), Rgb(0xA87808)),
    ];

    private const float BallRadius = 0.088f;
    private static readonly Vector2 Hole = new(0.67f, 0.335f);
    private const float HoleRadius = 0.105f;
    private const float Tilt = -0.14f; // radians: the board leans a little, as when the player tilts it

    public static Canvas Draw(int size)
    {
        var canvas = new Canvas(size);
        const int samples = 4;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        sum += Colour(new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size));
                canvas.Pixels[y * size + x] = sum / (samples * samples);
            }
        });
        return canvas;
    }

    /// <summary>The premultiplied colour at a point of the unit square.</summary>
    private static Vector4 Colour(Vector2 p)
    {
        // The board, turned by Tilt about the centre: a rounded square with the accent rim and a soft drop shadow.
        var q = Rotate(p - new Vector2(0.5f), -Tilt);
        float board = RoundedBox(q, new Vector2(0.375f), 0.11f);
        float shadow = RoundedBox(Rotate(p - new Vector2(0.5f, 0.525f), -Tilt), new Vector2(0.375f), 0.11f);
        Vector4 c = Over(Vector4.Zero, new Vector4(0, 0, 0, 1), 0.45f * Smooth(0.035f, -0.01f, shadow));
        c = Over(c, Opaque(Rim), Coverage(board));
        float inner = RoundedBox(q, new Vector2(0.32f), 0.07f);
        var ground = Vector3.Lerp(BoardTop, BoardBottom, Math.Clamp(q.Y / 0.7f + 0.5f, 0, 1));
        c = Over(c, Opaque(ground), Coverage(inner));
        // The inner edge of the rim casts a little shade onto the board.
        c = Over(c, new Vector4(0, 0, 0, 1), 0.35f * Smooth(-0.035f, 0, inner) * Coverage(inner));

        // The hole: a white ring round a dark inside that darkens towards the middle.
        float hole = Vector2.Distance(p, Hole) - HoleRadius;
        c = Over(c, Opaque(HoleRing), Coverage(hole));
        float inside = hole + 0.03f;
        float depth = Math.Clamp(1 + inside / (HoleRadius - 0.03f), 0, 1);
        c = Over(c, Opaque(Vector3.Lerp(Rgb(0x20232E), HoleInside, depth)), Coverage(inside));

        // The balls, each with a soft shadow below-right and lit from the upper left.
        foreach (var (centre, light, dark) in Balls)
        {
            float shade = Vector2.Distance(p, centre + new Vector2(0.018f, 0.03f)) - BallRadius;
            c = Over(c, new Vector4(0, 0, 0, 1), 0.5f * Smooth(0.03f, -0.01f, shade));
        }
        foreach (var (centre, light, dark) in Balls)
        {
            float d = Vector2.Distance(p, centre) - BallRadius;
            var lit = centre + new Vector2(-0.35f, -0.4f) * BallRadius;
            float t = Math.Clamp(Vector2.Distance(p, lit) / (1.7f * BallRadius), 0, 1);
            var colour = Vector3.Lerp(light, dark, t * t);
            float gloss = Smooth(0.32f * BallRadius, 0.05f * BallRadius, Vector2.Distance(p, lit));
            colour = Vector3.Lerp(colour, Vector3.One, 0.55f * gloss);
            c = Over(c, Opaque(colour), Coverage(d));
        }
        return c;
    }

    // Distances are in picture units; coverage spreads the edge over about one source pixel.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance * 1024f, 0, 1);

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float s = MathF.Sin(angle), k = MathF.Cos(angle);
        return new Vector2(k * p.X - s * p.Y, s * p.X + k * p.Y);
    }

    /// <summary>Paints <paramref name="top"/> (premultiplied) over <paramref name="under"/> with extra opacity.</summary>
    private static Vector4 Over(Vector4 under, Vector4 top, float amount)
    {
        top *= amount;
        return top + under * (1 - top.W);
    }

    private static Vector4 Opaque(Vector3 c) => new(c, 1);

    private static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
}
