/// <summary>A game-services client that records calls; sign-in succeeds or fails as the test says, at once.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public bool SignInSucceeds { get; set; } = true;
    public bool IsAuthenticated { get; set; }
    public int Activations { get; private set; }
    public int SignInAttempts { get; private set; }
    public int AchievementsScreensShown { get; private set; }
    public List<(string id, double progress, bool success)> Reports { get; } = new();

    public void Activate() => Activations++;

    public void Authenticate(Action<bool> callback) => Authenticate((ok, _) => callback(ok));

    public void Authenticate(Action<bool, string> callback)
    {
        SignInAttempts++;
        IsAuthenticated = SignInSucceeds;
        callback(SignInSucceeds, SignInSucceeds ? "" : "Sign-in failed");
    }

    /// <summary>A report succeeds only for a signed-in player.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        Reports.Add((achievementId, progress, IsAuthenticated));
        callback(IsAuthenticated);
    }

    public void ShowAchievementsUI() => AchievementsScreensShown++;
}
