namespace Tiltfall.Desktop.Services;

/// <summary>
/// The texts of the desktop overlays (share sheet, house ad, achievements), by the game catalog's keys. The host
/// hands in the catalog's lookup, which answers null for a key it lacks; such a key falls back to the English
/// text here.
/// </summary>
public sealed class ServiceTexts
{
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["share.copy"] = "Copy the text",
        ["share.mail"] = "Send by mail",
        ["share.copied"] = "Copied!",
        ["share.title"] = "Share Via",
        ["share.picture"] = "Screenshot saved: {0}",
        ["common.close"] = "Close",
        ["ad.badge"] = "Ad",
        ["ad.easy"] = "New here? Warm up with the easy pack.",
        ["ad.medium"] = "Ready for more? Try the medium pack.",
        ["ad.hard"] = "Up for a challenge? Take on the hard pack.",
        ["pack.easy"] = "Easy",
        ["pack.medium"] = "Medium",
        ["pack.hard"] = "Hard",
        ["menu.achievements"] = "Achievements",
        ["achievements.easy"] = "Easy pack",
        ["achievements.easy_desc"] = "Finish all 100 easy levels.",
        ["achievements.medium"] = "Medium pack",
        ["achievements.medium_desc"] = "Finish all 100 medium levels.",
        ["achievements.hard"] = "Hard pack",
        ["achievements.hard_desc"] = "Finish all 100 hard levels.",
        ["achievements.locked"] = "Locked",
        ["achievements.unlocked"] = "Unlocked",
    };

    private readonly Func<string, string?>? _lookup;

    public ServiceTexts(Func<string, string?>? lookup = null) => _lookup = lookup;

    public string Get(string key)
    {
        var text = _lookup?.Invoke(key);
        return text ?? (English.TryGetValue(key, out var english) ? english : key);
    }
}
