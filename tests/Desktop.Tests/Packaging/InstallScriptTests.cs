/*
 * Runs the repository's real install.sh through a full install and uninstall inside a temporary
 * directory. Package lays out the files the script is to install, and Sh runs it with HOME
 * pointing into that directory. Between the two runs the test swaps the installed link for a file
 * of the player's own. The uninstall must then leave that file, say so on standard error and still
 * remove the rest.
 */
using System.Diagnostics;

namespace Tiltfall.Desktop.Tests.Packaging;

/// <summary>install.sh on a package of stand-in files, in a home of its own: what it installs, it removes; nothing else.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class InstallScriptTests
{
    /// <summary>
    /// Resolved once, when the class is first used. If Repository throws, the tests here fail with
    /// a TypeInitializationException that wraps its message.
    /// </summary>
    private static readonly string Script = Path.Combine(Repository(), "packaging", "install.sh");
    private const string AppId = "io.github.tiltfall.tiltfall";

    /// <summary>
    /// Climbs from the test binaries' directory to the first parent that holds the solution file,
    /// so the working directory of the test run does not matter.
    /// </summary>
    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tiltfall.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tiltfall.slnx not found above the tests");
    }

    /// <summary>A package with the layout install.sh expects; the programs only say their version.</summary>
    private static string Package(string root)
    {
        string package = Path.Combine(root, "package");
        // Writes one file below the package and creates its parent directories. Only a program
        // gets the execute bit.
        void Put(string relative, string text, bool program = false)
        {
            string path = Path.Combine(package, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            if (program) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Put("tiltfall", "#!/bin/sh\necho 'tiltfall 1.0.0'\n", program: true);
        Put("lib/tiltfall", "#!/bin/sh\necho 'tiltfall 1.0.0'\n", program: true);
        Put("lib/content/levels/e0s0.json", "{}");
        Put("share/icons/hicolor/64x64/apps/" + AppId + ".png", "png");
        Put("share/metainfo/" + AppId + ".metainfo.xml", "<component/>");
        Put("share/applications/" + AppId + ".desktop", "[Desktop Entry]\nExec=tiltfall\n");
        File.Copy(Script, Path.Combine(package, "install.sh"));
        File.SetUnixFileMode(Path.Combine(package, "install.sh"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return package;
    }

    /// <summary>
    /// Runs a script with /bin/sh and returns its exit code and standard error; standard output is
    /// read and dropped.
    /// </summary>
    private static (int exit, string errors) Sh(string home, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        // A value inherited from the session could lead the script away from the .local/share
        // directory under this home, where the test looks.
        start.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(start)!;
        // Both pipes must be drained at the same time. Read one after the other, a script that
        // filled the error pipe would block while this side waited for its output to end.
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, errors.Result);
    }

    [Fact]
    public void TheUninstallRemovesItsOwnFilesAndLeavesThePlayersOwnProgramOfTheSameName()
    {
        string root = Directory.CreateTempSubdirectory("tiltfall-install-").FullName;
        try
        {
            string home = Path.Combine(root, "home");
            Directory.CreateDirectory(home);
            string package = Package(root);
            Assert.Equal(0, Sh(home, Path.Combine(package, "install.sh")).exit);
            string app = Path.Combine(home, ".local", "share", AppId);
            string bin = Path.Combine(home, ".local", "bin", "tiltfall");
            // LinkTarget is null for an ordinary file, so this also proves that the install made a
            // link and not a copy.
            Assert.Equal(Path.Combine(app, "tiltfall"), new FileInfo(bin).LinkTarget);

            // The player puts a program of their own in the link's place after the install.
            File.Delete(bin);
            // The link had to be deleted first: writing through it would change the installed
            // program instead of putting a separate file in its place.
            File.WriteAllText(bin, "#!/bin/sh\necho mine\n");

            // The uninstall starts from the installed copy of the script, so it needs no package
            // and has to remove the very directory it runs from.
            var (exit, errors) = Sh(home, Path.Combine(app, "install.sh"), "--uninstall");
            Assert.Equal(0, exit);
            Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(bin));
            Assert.Contains("leaving " + bin, errors);
            Assert.False(Directory.Exists(app));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "applications", AppId + ".desktop")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
