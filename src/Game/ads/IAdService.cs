/// <summary>
/// An ad service of the ad manager. Services are ordered by <see cref="priority"/>, highest first; the manager hands
/// each the consent answer, initialises it, asks it to preload and to show.
/// </summary>
public abstract class IAdService : Behaviour, IComparable<IAdService>
{
    [SerializeField] protected int priority;

    /// <summary>Raised by a derived service, through <see cref="TriggerOnAdClosed"/>, when an ad was closed.</summary>
    public event Action? onAdClosed;

    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    /// <summary>Sorting ascending by this comparison puts the highest priority first.</summary>
    public int CompareTo(IAdService? other) => other == null ? -1 : other.priority - priority;

    public abstract void Initialize();

    public abstract void Initialize(string[] args);

    /// <summary>Shows an ad now if one is ready; true when one was shown.</summary>
    public abstract bool ShowAds();

    /// <summary>Makes sure an ad is loaded or loading.</summary>
    public abstract void Cache();

    /// <summary>Whether the player consented to personalised ads; affects the next request.</summary>
    public abstract bool Personalized { get; set; }

    protected void TriggerOnAdClosed()
    {
        if (onAdClosed != null) onAdClosed();
    }
}
