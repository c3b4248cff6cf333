using BrellixSocial;

/// <summary>
/// The win screen. On its first frame it books the won level (done mark and the pack's count on a first win, the
/// pack achievement check), counts the game for the ads and, every so many wins, calls up the rate prompt. Its
/// buttons go to the next level, replay the level or return to the menu.
/// </summary>
public sealed class WinUI : Behaviour
{
    protected override void Start()
    {
        var rules = GameRules.instance;
        var brain = SecondBrain.instance;
        int pack = rules.currentE;

        string levelKey = PrefKeys.LevelCompleted(pack, rules.currentS - 1);
        if (PlayerPrefs.GetInt(levelKey, 0) == 0)
        {
            PlayerPrefs.SetInt(levelKey, 1);
            string packKey = PrefKeys.PackCompleted(pack);
            PlayerPrefs.SetInt(packKey, PlayerPrefs.GetInt(packKey, 0) + 1);
            AchievementsManager.instance?.CheckPackCompletedAchievement(pack);
        }
        // The level's completion (and the level most recently won) reach the disk now, not at the next scene load.
        PlayerPrefs.Save();

        // The ad manager may still be held back by an unanswered consent question; the rate cadence goes on without it.
        AdsManager.Instance?.UpdateAds();

        brain.AdsReferenceGameCount++;
        if (brain.AdsReferenceGameCount % brain.ActualPopUpRate != 0) return;
        SocialSystem.Instance?.RatePopUp();
        PlayerPrefs.SetInt(PrefKeys.AskReviewShows, PlayerPrefs.GetInt(PrefKeys.AskReviewShows, 0) + 1);
        PlayerPrefs.SetInt(PrefKeys.LastPopUpRate, brain.SecondPopUpRate);
        PlayerPrefs.Save();
        brain.ActualPopUpRate = PlayerPrefs.GetInt(PrefKeys.LastPopUpRate, brain.SecondPopUpRate);
        brain.AdsReferenceGameCount = 0;
    }

    public void NextLevel()
    {
        var rules = GameRules.instance;
        if (rules.currentS >= SecondBrain.instance.LevelsInPack)
        {
            SceneManager.LoadScene(Levels.MenuSceneIndex);
            return;
        }
        rules.currentS++;
        SceneManager.LoadScene(Levels.SceneName(rules.currentE, rules.currentS));
    }

    public void Replay() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    public void Back() => SceneManager.LoadScene(Levels.MenuSceneIndex);
}
