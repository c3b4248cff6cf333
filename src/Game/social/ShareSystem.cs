namespace BrellixSocial;

/// <summary>Shares the game's name and store link through the Android share flow. It is not counted as a share press.</summary>
public sealed class ShareSystem : Behaviour
{
    public void ShareGame() => ShareAndroid(Application.productName, SocialSystem.Instance!.shareLinkAndroid);

    public void ShareText(string subject, string body) => ShareAndroid(subject, body);

    internal void ShareAndroid(string subject, string body) => AndroidShareFlow.Run(subject, body, subject);
}
