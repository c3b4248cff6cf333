// Writes the level files that are not made by hand: every scene e0s0 … e2s99 that has no hand-made file gets one
// from the level forge, built from its pack, its number and the seed alone (no clock, no network), so running it
// again gives the same files byte for byte. Hand-made levels are never touched.
//
//   dotnet run --project tools/LevelForge -- [--seed N] [--check] [FOLDER]
//
// FOLDER defaults to content/levels of the repository. --check writes nothing and fails when a file differs.

using Tiltfall.Tools.LevelForge;

int seed = Forge.DefaultSeed;
bool check = false, rules = false, orderByPar = false;
string? folder = null;
for (int a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--seed" when a + 1 < args.Length && int.TryParse(args[a + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seed):
            a++;
            break;
        case "--check":
            check = true;
            break;
        case "--rules":
            rules = true;
            break;
        case "--order-by-par":
            orderByPar = true;
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: level-forge [--seed N] [--check | --rules] [FOLDER]   (default FOLDER: content/levels of the repository)");
            Console.WriteLine("  --rules  writes nothing: says which levels of FOLDER break the rules of a fair level or share a layout");
            Console.WriteLine("  --order-by-par  writes tools/LevelForge/level-order.txt from FOLDER's par.json, so that the pars rise; then run the forge again");
            return 0;
        default:
            if (args[a].StartsWith('-'))
            {
                Console.Error.WriteLine($"level-forge: unknown option '{args[a]}'");
                return 2;
            }
            folder = args[a];
            break;
    }
}
folder ??= Forge.RepositoryLevelsFolder();
if (folder == null || !Directory.Exists(folder))
{
    Console.Error.WriteLine("level-forge: no level folder (give it, or run inside the repository)");
    return 2;
}

if (orderByPar)
{
    var pars = ParTable.Load(folder, out var problem);
    if (problem != null) Console.Error.WriteLine("level-forge: " + problem);
    // A par measured on another version of the file does not count.
    float? ParOf(string name)
    {
        return pars.HashOf(name) == ParTable.HashOfFile(LevelLoader.FileOf(folder, name)) ? pars.Of(name) : null;
    }
    var text = Forge.OrderByPar(folder, ParOf);
    var file = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, "tools", "LevelForge", Forge.OrderFile);
    File.WriteAllText(file, text);
    Console.WriteLine(file);
    return 0;
}

if (rules)
{
    var problems = LevelSet.Problems(folder);
    foreach (var p in problems) Console.Error.WriteLine(p);
    Console.WriteLine($"{problems.Count} problems");
    return problems.Count == 0 ? 0 : 1;
}

int written = 0, differing = 0;
foreach (var (name, json) in Forge.GenerateAll(seed))
{
    var path = Path.Combine(folder, name + ".json");
    bool same = File.Exists(path) && File.ReadAllText(path) == json;
    if (same) continue;
    if (check)
    {
        Console.Error.WriteLine($"level-forge: {name}.json differs from the forge's output");
        differing++;
        continue;
    }
    File.WriteAllText(path, json);
    written++;
}
Console.WriteLine(check ? $"{differing} files differ" : $"{written} level files written to {folder}");
return differing == 0 ? 0 : 1;
