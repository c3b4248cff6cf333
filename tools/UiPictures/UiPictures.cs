// Writes the interface's pictures (sound switch, done mark, icons, spirit level) as PNG files into
// content/resources/UI. Run from the repository root:  dotnet run --project tools/UiPictures
// Arguments: an output folder (default content/resources/UI); "--sheet FILE" also writes all of them side by
// side on the game's backdrop, to look at.

using Tiltfall.Engine;

string output = Path.Combine("content", "resources", "UI");
string? sheetFile = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length) sheetFile = args[++i];
    else output = args[i];
}

Directory.CreateDirectory(output);
var pictures = new List<Picture>();
foreach (var (name, shape) in UIPictures.All)
{
    var picture = UIPictures.Draw(shape, UIPictures.Size);
    pictures.Add(picture);
    var file = Path.Combine(output, name + ".png");
    File.WriteAllBytes(file, Png.Encode(picture));
    Console.WriteLine(file);
}

if (sheetFile != null)
{
    const int cell = UIPictures.Size + 16, columns = 6;
    int rows = (pictures.Count + columns - 1) / columns;
    var sheet = new Picture(columns * cell, rows * cell);
    Color32 ground = UIKit.Backdrop;
    for (int i = 0; i < sheet.pixels.Length; i++) sheet.pixels[i] = ground;
    for (int n = 0; n < pictures.Count; n++)
    {
        var p = pictures[n];
        int ox = n % columns * cell + 8, oy = n / columns * cell + 8;
        for (int y = 0; y < p.height; y++)
            for (int x = 0; x < p.width; x++)
            {
                float a = p.GetPixel(x, y).a / 255f;
                var under = sheet.GetPixel(ox + x, oy + y);
                sheet.SetPixel(ox + x, oy + y, Color.Lerp(under, UIKit.Ink, a));
            }
    }
    File.WriteAllBytes(sheetFile, Png.Encode(sheet));
    Console.WriteLine(sheetFile);
}
