namespace Tiltfall.Desktop.Tests.Window;

/// <summary>
/// Why the window tests cannot run on this system, or null: they start the game under Xvfb and drive it with X
/// tools (Xvfb, xdotool), which only Linux has. On Linux a missing tool is a failure, not a skip, so that a
/// machine set up wrongly does not pass quietly.
/// </summary>
internal static class WindowTools
{
    public static string? Missing { get; } = OperatingSystem.IsLinux()
        ? null
        : $"the window tests run the game under Xvfb with X tools (Xvfb, xdotool), which {Environment.OSVersion.Platform} does not have";
}

/// <summary>A test of the real program in a window: skipped, with the reason, where the X tools cannot be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTools.Missing is { } why) Skip = why;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTools.Missing is { } why) Skip = why;
    }
}
