// Opening a web or mail address with the user's own programs.

/// <summary>Opens http, https and mailto addresses; anything else is refused.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused or could not be handed on.</summary>
    bool Open(string url);
}

/// <summary>The engine's opener: the address goes to the host's opener as one argument, never through a shell.</summary>
public sealed class EngineUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        var engine = Engine.Current;
        if (UrlPolicy.IsAllowed(url) && engine.Platform.OpenUrl(url)) return true;
        engine.Log.Warning("Address not opened: only http, https and mailto addresses are allowed");
        return false;
    }
}
