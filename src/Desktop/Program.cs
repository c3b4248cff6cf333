using Raylib_cs;
using Color = Raylib_cs.Color;
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop;

public static class Program
{
    public static unsafe int Main(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Tiltfall");
        var lang = args.Length > 0 ? args[0] : "en";
        var text = new TextRenderer(new FontconfigLocator(Console.Error.WriteLine), lang, Console.Error.WriteLine);
        string[] samples = ["Tiltfall — Level 36", "Привет, мир! Ελληνικά", "日本語のテキスト", "简体中文 繁體中文", "한국어 텍스트", "Mixed: Ab Жж Ωω 日本 한국", "A long line that wraps inside its box because it is far too long to fit", "€ … “quotes” ★☆"];
        for (int f = 0; f < 3; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 40, 255));
            float y = 20;
            foreach (var s in samples)
            {
                var box = new Rectangle(20, y, 500, 60);
                Raylib.DrawRectangleLinesEx(box, 1, Color.DarkGray);
                text.Draw(s, "sans", 28, box, 0, 0.5f, true, Color.RayWhite);
                y += 70;
            }
            text.Draw("Small 12px text: The quick brown fox", "sans", 12, new Rectangle(20, y, 500, 20), 0, 0, false, Color.RayWhite);
            if (args.Length < 2) text.Draw("Big 80", "sans", 80, new Rectangle(20, y + 30, 500, 100), 0.5f, 0.5f, false, Color.Gold, bold: true);
            if (f == 2)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var png = PngEncoder.Encode(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height);
                File.WriteAllBytes("/tmp/rl/fonts.png", png);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        Console.Error.WriteLine($"atlas builds: {text.AtlasBuilds}");
        text.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
