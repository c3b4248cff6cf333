/// <summary>
/// Keeps a setting the moment it takes effect: the store takes the value and saves (on its writer thread when the
/// game writes off the frame), so a game ended by a signal while a settings screen shows loses nothing the player saw.
/// Saving an unchanged value writes nothing.
/// </summary>
public static class SettingsStore
{
    public static void Keep(string key, float value)
    {
        PlayerPrefs.SetFloat(key, value);
        PlayerPrefs.Save();
    }

    public static void Keep(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    public static void Keep(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }
}
