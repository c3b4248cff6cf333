using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The runtime's multicore JIT: every start records which methods it compiled, in order, into a profile in the
/// cache folder, and the next start compiles them from that profile on a background thread ahead of the main
/// thread's first call, generic ones included. Each build of the game has a profile of its own (named after its
/// assemblies' identities), so the first start after an update counts as a first start; older profiles are
/// removed. The profile is the runtime's own file: one that is damaged is ignored and written anew, so it can
/// never stop the game from starting. A natively compiled program has no JIT and the runtime records nothing there
/// (seen in the native package: the profile stayed empty after a run), so it does not start one; it removes the
/// profiles an earlier, JIT-compiled build of the game left (RuntimeFeature.IsDynamicCodeCompiled is false in the
/// native package: it leaves no profile folder in the cache).
/// </summary>
public static class JitProfile
{
    public const string FolderName = "jit";

    /// <summary>
    /// Starts recording (and playing back the profile of this build's last start, when there is one). True when a
    /// profile was there to play back; false on a first start, or when the cache folder cannot be used.
    /// </summary>
    public static bool Start(string cacheFolder, string build)
    {
        try
        {
            string folder = Path.Combine(cacheFolder, FolderName);
            if (!RuntimeFeature.IsDynamicCodeCompiled)
            {
                if (Directory.Exists(folder))
                    foreach (var old in Directory.EnumerateFiles(folder, "startup-*.jitprofile")) File.Delete(old);
                return false;
            }
            UserFolders.EnsurePrivateDirectory(folder);
            string name = FileName(build);
            foreach (var old in Directory.EnumerateFiles(folder, "startup-*.jitprofile"))
                if (Path.GetFileName(old) != name) File.Delete(old);
            string file = Path.Combine(folder, name);
            // The runtime opens the profile as it is: a pipe or a folder in its place is moved out of the way first.
            if (StoredFiles.Platform.KindOf(file) is FileKind.Directory or FileKind.Other) StoredFiles.SetAside(file);
            bool recorded = File.Exists(file);
            if (recorded) UserFolders.MakePrivate(file);
            // The runtime makes its file with the usual permissions (0644) but keeps those of a file that is
            // there: on a first start an empty user-only file waits for it (an empty profile plays back nothing).
            else if (!OperatingSystem.IsWindows())
                new FileStream(file, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
                }).Dispose();
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            return recorded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No profile this time: methods are compiled on their first call, as without one.
            return false;
        }
    }

    public static string FileName(string build) => $"startup-{build}.jitprofile";

    /// <summary>A short name for the build of these assemblies: it changes whenever any of them is rebuilt differently.</summary>
    public static string BuildOf(params Assembly[] assemblies)
    {
        ulong h = 14695981039346656037UL;
        foreach (var assembly in assemblies)
            foreach (byte b in assembly.ManifestModule.ModuleVersionId.ToByteArray())
                h = (h ^ b) * 1099511628211UL;
        return h.ToString("x16");
    }
}
