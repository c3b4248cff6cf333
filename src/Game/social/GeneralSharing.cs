using System.Collections;

/// <summary>Raised when the text share is pressed.</summary>
public delegate void ShareClick();

/// <summary>
/// Shares the game's store link as text through the Android share flow, or a screenshot through the share sheet.
/// Only the text share raises <see cref="OnClick"/>, which the usage statistics count.
/// </summary>
public sealed class GeneralSharing : Behaviour
{
    public const string ScreenshotFileName = "shared img.png";
    public const string ScreenshotText = "This game is awesome! Get it here: ";
    public const string ChooserTitle = "Share Via";
    private static readonly EngineLocal<ShareClick?> onClick = new(null);

    public string ShareTextAndroid = ServiceSettings.StorePage;

    public static event ShareClick OnClick
    {
        add => onClick.Value += value;
        remove => onClick.Value -= value;
    }

    public static string ScreenshotPath => Path.Combine(Application.temporaryCachePath, ScreenshotFileName);

    public void OnShareSimpleText()
    {
        onClick.Value?.Invoke();
        StartRoutine(ShareTextRoutine());
    }

    public void ShareWithSS() => StartRoutine(ShareScreenshotRoutine());

    private IEnumerator ShareTextRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        AndroidShareFlow.Run(null, ShareTextAndroid, Worded("share.title", ChooserTitle));
    }

    private IEnumerator ShareScreenshotRoutine()
    {
        // Wait until the frame is fully drawn, so the picture holds what the player sees.
        yield return WaitForEndOfFrame.Instance;
        var text = Worded("share.text", ScreenshotText + "{0}");
        var request = PlatformServices.Current.ShareSheet.CreateRequest().SetText(text.Replace("{0}", ShareTextAndroid, StringComparison.Ordinal));
        if (WriteScreenshot() is { } file) request.AddFile(file, "image/png");
        request.Share();
    }

    /// <summary>A text of the share as the game's catalog words it in the player's language; the English one without a catalog.</summary>
    internal static string Worded(string key, string english)
    {
        if (Localization.LanguageManager.Instance == null) return english;
        try
        {
            return Localization.LanguageManager.Get(key);
        }
        catch (Localization.Exceptions.NoKeyFound)
        {
            return english;
        }
    }

    /// <summary>Writes the screen as an opaque PNG to the cache folder; returns its path, or null when it failed.</summary>
    internal static string? WriteScreenshot()
    {
        var engine = Engine.Current;
        var screen = engine.Platform.CaptureScreen();
        if (screen == null)
        {
            engine.Log.Warning("Screenshot share: there is no screen to capture; sharing the text alone");
            return null;
        }
        int w = Screen.width, h = Screen.height;
        var picture = new Picture(w, h);
        int cw = Math.Min(w, screen.width), ch = Math.Min(h, screen.height);
        for (int y = 0; y < ch; y++)
        {
            for (int x = 0; x < cw; x++)
            {
                var c = screen.GetPixel(x, y);
                c.a = 255;
                picture.SetPixel(x, y, c);
            }
        }
        var path = ScreenshotPath;
        try
        {
            UserFolders.EnsurePrivateDirectory(Application.temporaryCachePath);
            File.WriteAllBytes(path, picture.EncodeToPNG());
            UserFolders.MakePrivate(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"Screenshot share: {path} could not be written ({e.Message}); sharing the text alone");
            return null;
        }
    }
}
