using Tiltfall.Engine;
using Tiltfall.PrefsSaver;

// Saves the two known states of SaverStates in turn, as fast as it can, until it is killed.
// Says "saving" on standard output after the first few saves, once the code is warm and saves come fast.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsSaver FOLDER");
    return 2;
}

var log = new EngineLog { ToStandardError = true, KeepLines = false };
var store = new PreferencesStore(args[0], log);
for (long n = 0; ; n++)
{
    SaverStates.Apply(store, (int)(n & 1));
    store.Save();
    if (store.IsDirty) return 1; // the save failed; the log line is on standard error
    if (n == 3)
    {
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
    }
}
