namespace Tiltfall.Engine;

/// <summary>A picture resource: a PNG file under content/resources, found by its path without extension.</summary>
public sealed class Texture2D
{
    internal Texture2D(string path, string file, int width, int height)
    {
        this.path = path;
        this.file = file;
        this.width = width;
        this.height = height;
    }

    /// <summary>Made by code (a picture drawn in memory).</summary>
    public Texture2D(Picture picture, string name)
    {
        path = name;
        file = "";
        this.picture = picture;
        width = picture.width;
        height = picture.height;
    }

    /// <summary>Resource path without extension ("Languages/logo_de").</summary>
    public string path { get; }

    /// <summary>Full file path, empty for pictures made in memory.</summary>
    public string file { get; }

    public int width { get; }
    public int height { get; }

    /// <summary>Pixels for pictures made in memory.</summary>
    public Picture? picture { get; }

    /// <summary>The host's own handle (a GPU texture), set by the host when it first draws the picture.</summary>
    public object? hostHandle { get; set; }

    public override string ToString() => path;
}

/// <summary>
/// Loads text and pictures by resource path without extension from the content folder
/// (<c>content/resources/</c> next to the binaries): "Languages/values" is content/resources/Languages/values.txt.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    private readonly EngineLog _log;

    public ResourceStore(string root, EngineLog log)
    {
        Root = root;
        _log = log;
    }

    public string Root { get; }

    /// <summary>The content folder next to the running program (or the given folder when it exists).</summary>
    public static string DefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "resources");
        return beside;
    }

    /// <summary>Resolves a resource path to a file path inside the root, refusing anything that leaves it.</summary>
    public string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path + extension));
        var root = Path.GetFullPath(Root);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The text of "path.txt" (UTF-8), or null when there is no such resource.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path, ".txt");
        if (file == null || !File.Exists(file)) return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Resource {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of a resource file with its extension, or null.</summary>
    public byte[]? LoadBytes(string path, string extension)
    {
        var file = Resolve(path, extension);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Resource {path}{extension} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The picture "path.png", or null (logged once) when it is missing or not a PNG.</summary>
    public Texture2D? LoadPicture(string path)
    {
        if (_pictures.TryGetValue(path, out var known)) return known;
        Texture2D? result = null;
        var file = Resolve(path, ".png");
        if (file != null && File.Exists(file))
        {
            try
            {
                Span<byte> head = stackalloc byte[24];
                using (var f = File.OpenRead(file))
                {
                    int n = f.ReadAtLeast(head, 24, throwOnEndOfStream: false);
                    var size = Png.ReadSize(head[..n]);
                    if (size is { } s) result = new Texture2D(path, file, s.width, s.height);
                    else _log.Warning($"Picture {file} is not a PNG file");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Picture {file} cannot be read: {e.Message}");
            }
        }
        else
        {
            _log.Warning($"Picture resource {path} not found");
        }
        _pictures[path] = result;
        return result;
    }
}

/// <summary>The current engine's resources (facade).</summary>
public static class Resources
{
    public static string? LoadText(string path) => Engine.Current.Resources.LoadText(path);

    public static Texture2D? LoadPicture(string path) => Engine.Current.Resources.LoadPicture(path);
}
