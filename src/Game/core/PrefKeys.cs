using System.Globalization;

/// <summary>
/// Every key the game keeps in the preferences store. Composed keys join fixed text with decimal integers (no
/// leading zeros, no separators).
/// </summary>
public static class PrefKeys
{
    public const string Orientation = "Orientation";
    public const string BallSpeed = "BallSpeed";
    public const string HoleSpeed = "HoleSpeed";
    public const string ControlType = "ControlType";
    public const string ControlTypeStats = "ControlTypeStats";
    public const string RedOn = "RedOn";
    public const string AllowRedBeforeWhiteBalls = "AllowRedBeforeWhiteBalls";
    public const string AccQuat = "AccQuat";
    public const string SoundState = "soundState";
    public const string LastPopUpRate = "LastPopUpRate";
    public const string AskReviewShows = "AskReviewShows";
    public const string Rated = "Rated";
    public const string NoAds = "No Ads";
    public const string AdsShownStats = "AdsShownStats";
    public const string AdsShown = "AdsShown";
    public const string GdprConsent = "gdprconsent";
    public const string GdprFirst = "gdprfirst";

    /// <summary>The longest "AccQuat" text that can be a calibration (three angles and two colons, with room to spare).</summary>
    public const int MaxCalibrationText = 200;

    /// <summary>
    /// Tells the store the type and the sensible values of the keys whose stored value could make the game
    /// unplayable: such a value is dropped with a warning naming the key, and its reader's default applies.
    /// A control type outside 0–2 would leave gravity at zero (no ball ever moves); a speed that is not a number
    /// would spread to every ball (a finite one out of range is clamped by its slider, as a player expects); a
    /// rate-prompt period below 1 cannot be counted to; a calibration text the length of a book is no calibration.
    /// </summary>
    public static void Declare(PreferencesStore store)
    {
        store.RequireInt(ControlType, 0, 2);
        store.RequireFloat(BallSpeed, -float.MaxValue, float.MaxValue);
        store.RequireFloat(HoleSpeed, -float.MaxValue, float.MaxValue);
        store.RequireInt(LastPopUpRate, 1, int.MaxValue);
        store.RequireText(AccQuat, MaxCalibrationText);
    }

    /// <summary>"e" + pack + "s" + index + "completed": level index i (from 0) of the pack has been won.</summary>
    public static string LevelCompleted(int pack, int index)
        => "e" + pack.ToString(CultureInfo.InvariantCulture) + "s" + index.ToString(CultureInfo.InvariantCulture) + "completed";

    /// <summary>"e" + pack + "completed": how many distinct levels of the pack have been won.</summary>
    public static string PackCompleted(int pack) => "e" + pack.ToString(CultureInfo.InvariantCulture) + "completed";

    /// <summary>"LastLevelAchievedInPack" + pack: the level number most recently won in the pack.</summary>
    public static string LastLevelAchievedInPack(int pack) => "LastLevelAchievedInPack" + pack.ToString(CultureInfo.InvariantCulture);
}
