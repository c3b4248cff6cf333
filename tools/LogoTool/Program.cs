// Draws the title logo for every language tag of the game's catalog into content/resources/Logos/:
// "title.png" for the base language and "title" + tag for each tagged language (a translated image has no
// fallback, so every tag needs its picture). Languages written in another script get the game's name in that
// script under the Latin title.
//
//   dotnet run --project tools/LogoTool -- [content/resources]
//
// Fonts come from fontconfig (fc-match, started with an argument list). Needs no window.

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tiltfall.Tools.Logo;

// Builds each logo on a CPU image in three layers: the Latin title, a row of balls and, where the
// language has one, a second line in its own script. The loop hands one table row at a time to
// Logo.Draw, which composes and exports the picture. Each piece of text gets its own font: Fonts
// asks fc-match for a file and face, has Collection cut that face out if the file is a collection,
// and loads just the glyphs the text uses. Failures throw and nothing here catches them, so a bad
// font or path ends the run with the earlier pictures already written.
var root = args.Length > 0 ? args[0] : Path.Combine("content", "resources");
var folder = Path.Combine(root, "Logos");
Directory.CreateDirectory(folder);

(string tag, string? local, string fontLanguage)[] logos =
[
    ("", null, "en"), ("_ro", null, "ro"), ("_de", null, "de"), ("_fr", null, "fr"), ("_es", null, "es"),
    ("_pt", null, "pt"), ("_tr", null, "tr"), ("_it", null, "it"), ("_nl", null, "nl"), ("_no", null, "nb"),
    ("_ru", "Тилтфолл", "ru"),
    ("_cn_tr", "傾斜落球", "zh-tw"),
    ("_zh_cn", "倾斜落球", "zh-cn"),
    ("_ja", "ティルトフォール", "ja"),
    ("_kr", "틸트폴", "ko"),
];

// Keeps raylib's informational log lines out of the output, which lists the written files.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
foreach (var (tag, local, fontLanguage) in logos)
{
    var file = Path.Combine(folder, "title" + tag + ".png");
    Logo.Draw(file, local, fontLanguage);
    Console.WriteLine(file);
}

namespace Tiltfall.Tools.Logo
{
    internal static class Logo
    {
        /// <summary>
        /// The vertical positions and text sizes in Draw are literals fitted to this canvas, so a
        /// new size means revisiting them.
        /// </summary>
        private const int Width = 1000;
        private const int Height = 420;

        private static readonly Color Ink = new(255, 255, 255, 255);
        private static readonly Color Shadow = new(20, 28, 48, 200);
        private static readonly (Color light, Color dark)[] Balls =
        [
            (new Color(250, 250, 250, 255), new Color(170, 175, 190, 255)),
            (new Color(240, 84, 84, 255), new Color(150, 30, 40, 255)),
            (new Color(80, 140, 245, 255), new Color(25, 60, 150, 255)),
            (new Color(250, 210, 60, 255), new Color(170, 120, 10, 255)),
        ];

        public static unsafe void Draw(string file, string? local, string fontLanguage)
        {
            var image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
            const string title = "Tiltfall";
            // The title moves up to make room for a local name. With one, the 190-pixel title
            // spans 40 to 230, the balls 231 to 279 and the name 300 to 400; without one, the
            // title starts at 110 and the balls are centred on 350.
            int titleTop = local == null ? 110 : 40;
            DrawText(ref image, title, "sans:bold", "en", 190, titleTop);

            // Four balls in the game's colours under the title: white, red, blue, yellow.
            int ballsY = local == null ? 350 : 255;
            for (int i = 0; i < Balls.Length; i++)
            {
                // Centres are 70 apart and symmetric about the middle: 395, 465, 535 and 605 for a
                // width of 1000. The 2 and the 35 hold for four balls, so changing Balls means
                // changing this formula.
                int cx = Width / 2 + (i - 2) * 70 + 35;
                DrawBall(ref image, cx, ballsY, 24, Balls[i].light, Balls[i].dark);
            }

            if (local != null) DrawText(ref image, local, "sans:bold", fontLanguage, 100, 300);

            if (!Raylib.ExportImage(image, file)) throw new IOException($"{file} could not be written");
            Raylib.UnloadImage(image);
        }

        private static void DrawText(ref Image image, string text, string pattern, string language, int size, int top)
        {
            var font = Fonts.Load(pattern, language, text, size);
            // Measured with the same size and letter spacing as the drawing calls below; a
            // different spacing would put the text off centre.
            var measured = Raylib.MeasureTextEx(font, text, size, size * 0.02f);
            var position = new Vector2((Width - measured.X) / 2, top);
            // The shadow goes first so that the white text covers it where they overlap.
            Raylib.ImageDrawTextEx(ref image, font, text, position + new Vector2(6, 8), size, size * 0.02f, Shadow);
            Raylib.ImageDrawTextEx(ref image, font, text, position, size, size * 0.02f, Ink);
            Raylib.UnloadFont(font);
        }

        // A shaded ball: rings from the dark rim to the light centre, lit from the upper left.
        private static unsafe void DrawBall(ref Image image, int cx, int cy, int radius, Color light, Color dark)
        {
            fixed (Image* target = &image)
            {
                Raylib.ImageDrawCircle(target, cx + 4, cy + 5, radius, Shadow);
                // Discs shrink from the rim inwards, each painted over the last, so the order must
                // be largest first.
                for (int r = radius; r > 0; r--)
                {
                    float t = 1f - (float)r / radius;
                    var c = new Color(
                        (byte)(dark.R + (light.R - dark.R) * t),
                        (byte)(dark.G + (light.G - dark.G) * t),
                        (byte)(dark.B + (light.B - dark.B) * t), (byte)255);
                    // Smaller discs slide further up and left, which places the highlight. With
                    // radius 24 and r 12, t is 0.5 and the shift is 4 pixels; the factor 0.35
                    // keeps each disc within the rim.
                    int shift = (int)(t * radius * 0.35f);
                    Raylib.ImageDrawCircle(target, cx - shift, cy - shift, r, c);
                }
            }
        }
    }

    internal static class Fonts
    {
        /// <summary>The face fontconfig picks for a pattern and language, loaded with the code points of the text.</summary>
        public static unsafe Font Load(string pattern, string language, string text, int size)
        {
            var (path, index) = Match(pattern + ":lang=" + language);
            var bytes = File.ReadAllBytes(path);
            // "ttcf" marks a collection of several faces; the content decides, not the file name.
            if (bytes.Length >= 4 && bytes[0] == 't' && bytes[1] == 't' && bytes[2] == 'c' && bytes[3] == 'f')
                bytes = Collection.Extract(bytes, index);
            // Runes keep a surrogate pair as one code point, and repeats are dropped: "Tiltfall"
            // needs six glyphs.
            var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            // A .ttc path is passed as ".otf" because the bytes are a single face by now.
            var extension = Path.GetExtension(path).ToLowerInvariant() == ".otf" || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
            Font font;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                // raylib reads the type as a C string, hence the closing zero byte.
                var type = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
                fixed (byte* fileType = type)
                    font = Raylib.LoadFontFromMemory((sbyte*)fileType, data, bytes.Length, size, cps, codepoints.Length);
            }
            if (font.GlyphCount == 0) throw new InvalidDataException($"{path} gave no glyphs for \"{text}\"");
            return font;
        }

        private static (string path, int index) Match(string pattern)
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("fc-match could not be started");
            // Output is read to its end before waiting, since a child blocked on a full pipe would
            // never exit.
            var lines = process.StandardOutput.ReadToEnd().Split('\n');
            process.WaitForExit();
            if (process.ExitCode != 0 || lines.Length < 2 || !File.Exists(lines[0]))
                throw new InvalidOperationException($"fontconfig found no font for {pattern}");
            // An unreadable index falls back to the first face.
            return (lines[0], int.TryParse(lines[1], out var i) ? i : 0);
        }
    }

    /// <summary>Takes one face out of a TrueType/OpenType collection (.ttc) as a file of its own.</summary>
    internal static class Collection
    {
        public static byte[] Extract(byte[] ttc, int index)
        {
            int count = (int)U32(ttc, 8);
            if (index < 0 || index >= count) throw new InvalidDataException($"The collection has no face {index}");
            // Face offsets follow the 12-byte collection header, four bytes each, and count from
            // the start of the file.
            int face = (int)U32(ttc, 12 + 4 * index);
            int tables = U16(ttc, face + 4);
            int headerLength = 12 + 16 * tables;
            int total = headerLength;
            // Adds each table's length rounded up to four bytes, matching how the copy loop
            // advances.
            for (int t = 0; t < tables; t++) total += Align((int)U32(ttc, face + 12 + 16 * t + 12));

            var result = new byte[total];
            Array.Copy(ttc, face, result, 0, 12);
            int offset = headerLength;
            for (int t = 0; t < tables; t++)
            {
                int record = face + 12 + 16 * t;
                int from = (int)U32(ttc, record + 8);
                int length = (int)U32(ttc, record + 12);
                Array.Copy(ttc, record, result, 12 + 16 * t, 16);
                // Must follow the record copy, which brought the old offset along. Tag, checksum
                // and length stay valid because the table's bytes don't change.
                W32(result, 12 + 16 * t + 8, (uint)offset);
                Array.Copy(ttc, from, result, offset, length);
                offset += Align(length);
            }
            return result;
        }

        /// <summary>
        /// Rounds up to a multiple of four: 5 becomes 8, 8 stays 8.
        /// </summary>
        private static int Align(int n) => (n + 3) & ~3;
        /// <summary>
        /// Font files store numbers high byte first, whatever the machine's own order.
        /// </summary>
        private static uint U32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
        private static int U16(byte[] b, int i) => b[i] << 8 | b[i + 1];

        private static void W32(byte[] b, int i, uint v)
        {
            b[i] = (byte)(v >> 24);
            b[i + 1] = (byte)(v >> 16);
            b[i + 2] = (byte)(v >> 8);
            b[i + 3] = (byte)v;
        }
    }
}
