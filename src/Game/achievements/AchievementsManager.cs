/// <summary>
/// Signs the player in to the game services at start and unlocks a pack's achievement once 100 of its levels have
/// been completed. The win screen asks for the pack check on every first completion.
/// </summary>
public sealed class AchievementsManager : Behaviour
{
    private static readonly EngineLocal<AchievementsManager?> _instance = new(null);

    /// <summary>The achievement of each pack, by pack index.</summary>
    public string[] achievementStrings =
    [
        AchievementIds.achievement_easy_game,
        AchievementIds.achievement_medium_game,
        AchievementIds.achievement_hard_game,
    ];

    private bool duplicate;

    public static AchievementsManager? instance => _instance.Value;

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(_instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void Start()
    {
        if (duplicate) return;
        var services = PlatformServices.Current.GameServices;
        services.Activate();
        services.Authenticate((success, message) => Debug.Log("Game services sign-in: " + success + " " + message));
    }

    public void CheckPackCompletedAchievement(int pack)
    {
        string achievement = achievementStrings[pack];
        if (PlayerPrefs.GetInt("e" + pack + "completed", 0) >= 100) UnlockAchievement(achievement);
    }

    internal void UnlockAchievement(string achievement)
        => PlatformServices.Current.GameServices.ReportProgress(achievement, 100.0,
            success => Debug.Log("ACHIEVEMENT AWARDED: " + success));
}
