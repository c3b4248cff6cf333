/// <summary>
/// The "first one wins" rule of the game's services: the first component of a kind registers itself as the kind's
/// one instance and its object survives scene loads; a later copy (made when the menu scene loads again) removes
/// itself, at once or at the end of the frame as the kind needs.
/// </summary>
public static class PersistentSingleton
{
    public enum Removal { AtOnce, AtEndOfFrame }

    /// <summary>
    /// Registers <paramref name="self"/> in <paramref name="slot"/> when no live instance holds it. Returns whether
    /// <paramref name="self"/> is the instance; a duplicate's object is destroyed with the given timing.
    /// </summary>
    public static bool Register<T>(EngineLocal<T?> slot, T self, Removal removal, bool surviveEither = true) where T : Behaviour
    {
        var current = slot.Value;
        if (current.IsLive() && current != self)
        {
            if (removal == Removal.AtOnce)
            {
                EngineObject.DestroyImmediate(self.gameObject);
                return false;
            }
            if (surviveEither) EngineObject.DontDestroyOnLoad(self.gameObject);
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        slot.Value = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
