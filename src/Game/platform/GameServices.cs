// What the game needs of the game-services client behind the engine's social interface.

/// <summary>The game-services client: sign-in, achievement progress and the achievements screen.</summary>
public interface IGameServices
{
    /// <summary>Makes this client the platform's social service.</summary>
    void Activate();

    /// <summary>Whether the local user is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Signs the local user in; the callback receives the success flag.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Signs the local user in; the callback receives the success flag and a message.</summary>
    void Authenticate(Action<bool, string> callback);

    /// <summary>Reports progress (percent) for an achievement; the callback receives the success flag.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    /// <summary>Shows the achievements screen.</summary>
    void ShowAchievementsUI();
}
