// Draws one picture per pack of all its 100 levels, from the level files, in the pack's look: a grid of ten by ten
// boards with their level numbers (docs/levels-easy.png, levels-medium.png, levels-hard.png), and one of an example
// level of every idea (docs/level-ideas.png). Beside them it writes docs/levels.sha256, the hash of each pack's level
// files, so that a test finds a level changed after its picture was drawn.
//
//   dotnet run --project tools/LevelPictures -- [LEVELS [DOCS]]   (defaults: content/levels and docs of the repository)

using Tiltfall.Engine;
using Tiltfall.Tools.LevelPictures;

string? root = null;
for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.slnx"))) { root = dir.FullName; break; }
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine("usage: level-pictures [LEVELS [DOCS]]   (defaults: content/levels and docs of the repository)");
    return 0;
}
string? levels = args.Length > 0 ? args[0] : root == null ? null : Path.Combine(root, "content", "levels");
string? docs = args.Length > 1 ? args[1] : root == null ? null : Path.Combine(root, "docs");
if (levels == null || docs == null || !Directory.Exists(levels))
{
    Console.Error.WriteLine("level-pictures: no level folder (give it, or run inside the repository)");
    return 2;
}
Directory.CreateDirectory(docs);

List<LevelData> all;
try
{
    all = LevelSet.LoadAll(levels);
}
catch (LevelFileException e)
{
    Console.Error.WriteLine("level-pictures: " + e.Message);
    return 1;
}

for (int pack = 0; pack < Levels.PackCount; pack++)
{
    var sheet = all.Where(l => Levels.TryParse(l.Name, out int p, out _) && p == pack)
        .Select(l => (l, (Levels.TryParse(l.Name, out _, out int n) ? n : 0).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
    var file = Path.Combine(docs, LevelPictureStamp.PictureName(pack));
    File.WriteAllBytes(file, Png.Encode(LevelSheet.Draw(sheet, 10, PackLook.ForPack(pack))));
    Console.WriteLine(file);
}

// An example of every idea: its first level that shows it alone, else its first level at all.
var examples = new List<(LevelData, string)>();
foreach (var idea in LevelIdeas.All)
{
    var level = all.FirstOrDefault(l => l.Ideas.Count == 1 && l.Ideas[0] == idea) ?? all.FirstOrDefault(l => l.Ideas.Contains(idea));
    if (level != null) examples.Add((level, idea));
}
var ideas = Path.Combine(docs, "level-ideas.png");
File.WriteAllBytes(ideas, Png.Encode(LevelSheet.Draw(examples, 8, PackLook.Easy)));
Console.WriteLine(ideas);

File.WriteAllText(Path.Combine(docs, LevelPictureStamp.FileName), LevelPictureStamp.Text(levels));
Console.WriteLine(Path.Combine(docs, LevelPictureStamp.FileName));
return 0;
