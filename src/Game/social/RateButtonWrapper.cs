namespace BrellixSocial;

/// <summary>The rate button: opens the live rate panel on demand, whether or not the player has answered before.</summary>
public sealed class RateButtonWrapper : Behaviour
{
    private Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(() =>
        {
            if (SocialSystem.Instance.IsLive()) SocialSystem.Instance.OpenRatePanel();
        });
    }
}
