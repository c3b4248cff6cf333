/*
 * Forwards calls to the preferences store and random source of whichever engine is current at the
 * moment of the call, so nothing is kept here and a current engine must exist first. Float draws
 * and integer draws share one sequence, so an extra draw shifts the later results.
 */
namespace Tiltfall.Engine;

/// <summary>The current engine's preferences store (facade).</summary>
public static class PlayerPrefs
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Prefs.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Engine.Current.Prefs.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Engine.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Prefs.SetInt(key, value);
    public static void SetFloat(string key, float value) => Engine.Current.Prefs.SetFloat(key, value);
    public static void SetString(string key, string value) => Engine.Current.Prefs.SetString(key, value);
    public static bool HasKey(string key) => Engine.Current.Prefs.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Prefs.DeleteKey(key);
    public static void Save() => Engine.Current.Prefs.Save();
}

/// <summary>The current engine's seeded random source (facade).</summary>
public static class Rng
{
    /// <summary>Uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Engine.Current.Random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Engine.Current.Random.Next(min, max);

    /// <summary>
    /// Advances the shared sequence on each read. Casting to float can round a draw just below 1 up
    /// to exactly 1.
    /// </summary>
    public static float value => (float)Engine.Current.Random.NextDouble();
}
