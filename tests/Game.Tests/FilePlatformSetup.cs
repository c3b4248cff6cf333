using System.Runtime.CompilerServices;
using Tiltfall.Desktop.Platform;

/// <summary>The tests read and write files as the program does: with the file platform of this system.</summary>
internal static class FilePlatformSetup
{
    [ModuleInitializer]
    internal static void UseThisSystemsFiles() => Tiltfall.Engine.StoredFiles.Platform = UnixFilePlatform.ForThisSystem();
}
