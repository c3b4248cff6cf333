using System.Globalization;
using Localization;

namespace Tiltfall.Game.Tests.Localisation;

/// <summary>A content folder of its own, filled by the test, removed afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tiltfall-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes a resource file; <paramref name="path"/> carries its extension ("Languages/values.txt").</summary>
    public ContentFolder Write(string path, string text) => WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public ContentFolder WriteBytes(string path, byte[] bytes)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    /// <summary>A language file whose entry "which" names the tag it was written for.</summary>
    public ContentFolder Tagged(string basePath, params string[] tags)
    {
        foreach (var tag in tags) Write(basePath + tag + ".txt", $"which={(tag == "" ? "base" : tag)}\ngreeting=hello{tag}\n");
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A headless engine on a content folder, with a device language and casing culture.</summary>
public sealed class CatalogHost : IDisposable
{
    public CatalogHost(string contentRoot, DeviceLanguage device = DeviceLanguage.English, CultureInfo? culture = null)
    {
        Host = new HeadlessHost(contentRoot: contentRoot);
        Host.Platform.DeviceLanguage = device;
        Host.Platform.Culture = culture ?? CultureInfo.InvariantCulture;
    }

    public HeadlessHost Host { get; }
    public Tiltfall.Engine.Engine Engine => Host.Engine;
    public IReadOnlyList<string> Log => Engine.Log.Lines;

    /// <summary>Builds one object with one component, set up before its Awake (as a scene author would).</summary>
    public T Add<T>(string objectName, Action<T>? author = null) where T : Behaviour, new()
    {
        T made = null!;
        Engine.Build(() =>
        {
            made = new GameObject(objectName).AddComponent<T>();
            author?.Invoke(made);
        });
        return made;
    }

    /// <summary>A label carrying a widget, authored in one go.</summary>
    public (Text label, T widget) Label<T>(string objectName, Action<T> author, string authoredText = "authored", Font? authoredFont = null)
        where T : Behaviour, new()
    {
        Text label = null!;
        T widget = null!;
        Engine.Build(() =>
        {
            var go = new GameObject(objectName);
            label = go.AddComponent<Text>();
            label.text = authoredText;
            label.font = authoredFont;
            widget = go.AddComponent<T>();
            author(widget);
        });
        return (label, widget);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public int Count(string line) => Log.Count(l => l == line);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records that its first frame ran.</summary>
public sealed class StartProbe : Behaviour
{
    public bool started;

    protected override void Start() => started = true;
}
