/// <summary>The game-services identifiers of the three pack achievements.</summary>
public static class AchievementIds
{
    public const string achievement_easy_game = ServiceSettings.AchievementEasy;
    public const string achievement_medium_game = ServiceSettings.AchievementMedium;
    public const string achievement_hard_game = ServiceSettings.AchievementHard;
}
