using Raylib_cs;

namespace Tiltfall.Desktop.Input;

/// <summary>
/// GLFW knows many gamepads, but reads every button of one missing from its table as released. Extra mappings in
/// SDL's format are taken from the SDL_GAMECONTROLLERCONFIG variable and from gamecontrollerdb.txt in the game's
/// config folder, when present.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    public static void Load(string configFolder, EngineLog log)
    {
        var fromEnv = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(fromEnv)) Apply(fromEnv, "SDL_GAMECONTROLLERCONFIG", log);
        var file = Path.Combine(configFolder, FileName);
        if (!UserFolders.IsUsable(configFolder)) return;
        var read = StoredFiles.Read(file, 4 << 20);
        if (read.Missing) return;
        if (read.Fault != null)
        {
            log.Warning($"{file} {read.Fault} and was not read");
            return;
        }
        Apply(new System.Text.UTF8Encoding(false).GetString(read.Bytes!), file, log);
    }

    private static void Apply(string mappings, string from, EngineLog log)
    {
        int ok = Raylib.SetGamepadMappings(mappings);
        if (ok <= 0) log.Warning($"Gamepad mappings from {from} were not accepted");
        else log.Debug($"Gamepad mappings loaded from {from}");
    }
}
