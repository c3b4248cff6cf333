using System.Runtime;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The runtime's multicore JIT: every start records which methods it compiled, in order, into a profile in the
/// cache folder, and the next start compiles them from that profile on a background thread ahead of the main
/// thread's first call, generic ones included. The profile is the runtime's own file: one that is missing, from
/// another build, or damaged is ignored and written anew, so it can never stop the game from starting.
/// </summary>
public static class JitProfile
{
    public const string FolderName = "jit";
    public const string FileName = "startup.jitprofile";

    /// <summary>
    /// Starts recording (and playing back the profile of the last start, when there is one). True when a profile
    /// was there to play back; false on a first start, or when the cache folder cannot be used.
    /// </summary>
    public static bool Start(string cacheFolder)
    {
        try
        {
            string folder = Path.Combine(cacheFolder, FolderName);
            // The runtime writes the file with the usual permissions; the folders keep it the user's own (each is
            // made on its own, as a folder made on the way to another gets the usual permissions).
            UserFolders.EnsurePrivateDirectory(cacheFolder);
            UserFolders.EnsurePrivateDirectory(folder);
            string file = Path.Combine(folder, FileName);
            bool recorded = File.Exists(file);
            if (recorded) UserFolders.MakePrivate(file);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            return recorded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No profile this time: methods are compiled on their first call, as without one.
            return false;
        }
    }
}
