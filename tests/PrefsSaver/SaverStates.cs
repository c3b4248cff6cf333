using Tiltfall.Engine;

namespace Tiltfall.PrefsSaver;

/// <summary>
/// Two complete, known contents of the preferences store, shared by the saver and the kill test. They give
/// every common key a different value (and texts of different lengths), and each holds keys the other has
/// not, so any mix of the two, or a cut-off file, tells itself apart from both.
/// </summary>
public static class SaverStates
{
    public const int KeysPerKind = 160;
    public const int OwnKeys = 40;
    public const int KeyCount = 3 * KeysPerKind + OwnKeys;

    public static void Apply(PreferencesStore store, int state)
    {
        for (int i = 0; i < OwnKeys; i++) store.DeleteKey(OwnKey(1 - state, i));
        for (int i = 0; i < KeysPerKind; i++)
        {
            store.SetInt(IntKey(i), Int(state, i));
            store.SetFloat(FloatKey(i), Float(state, i));
            store.SetString(TextKey(i), Text(state, i));
        }
        for (int i = 0; i < OwnKeys; i++) store.SetInt(OwnKey(state, i), state * 1000 + i);
    }

    /// <summary>Which state the store holds, exactly: 0, 1, or null for neither.</summary>
    public static int? Which(PreferencesStore store)
    {
        for (int state = 0; state < 2; state++)
            if (Holds(store, state)) return state;
        return null;
    }

    private static bool Holds(PreferencesStore store, int state)
    {
        if (store.Count != KeyCount) return false;
        for (int i = 0; i < KeysPerKind; i++)
        {
            if (!store.HasKey(IntKey(i)) || store.GetInt(IntKey(i)) != Int(state, i)) return false;
            if (!store.HasKey(FloatKey(i)) || BitConverter.SingleToInt32Bits(store.GetFloat(FloatKey(i))) != BitConverter.SingleToInt32Bits(Float(state, i))) return false;
            if (!store.HasKey(TextKey(i)) || store.GetString(TextKey(i)) != Text(state, i)) return false;
        }
        for (int i = 0; i < OwnKeys; i++)
            if (store.GetInt(OwnKey(state, i), -1) != state * 1000 + i) return false;
        return true;
    }

    private static string IntKey(int i) => "e" + i % 3 + "s" + i + "completed";
    private static string FloatKey(int i) => "Speed" + i;
    private static string TextKey(int i) => "Text " + i + " ключ";
    private static string OwnKey(int state, int i) => "Own" + state + "_" + i;

    private static int Int(int state, int i) => state == 0 ? i : int.MinValue + i;
    private static float Float(int state, int i) => state == 0 ? i / 7f : -i * 3.3e33f - float.Epsilon;
    private static string Text(int state, int i) =>
        state == 0 ? "a" + i : "日本語 " + new string('z', 20 + i % 50) + " \"" + i + "\"\n";
}
