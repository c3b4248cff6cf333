namespace GDPR;

/// <summary>A button anywhere in the scenes that brings the consent question back.</summary>
public sealed class GDPRButton : Behaviour
{
    public void OpenGDPR() => GDPRConsentPanel.Instance!.OpenPopUp();
}
