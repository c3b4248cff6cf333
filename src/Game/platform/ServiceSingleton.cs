/// <summary>
/// The persistent-singleton step of the service components: the first instance registers itself and survives
/// scene loads; a later one (the menu scene loaded again) destroys its own scene object at the end of the frame and
/// takes no further part: its first frame does nothing.
/// </summary>
internal static class ServiceSingleton
{
    /// <summary>True when <paramref name="self"/> is the registered instance; false for a later copy.</summary>
    public static bool Register<T>(EngineLocal<T?> slot, T self) where T : Component
    {
        var existing = slot.Value;
        if (existing.IsLive() && !ReferenceEquals(existing, self))
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        slot.Value = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
