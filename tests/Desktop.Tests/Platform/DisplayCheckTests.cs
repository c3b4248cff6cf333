/*
 * Calls DisplayCheck.Problem with a fake environment and a fake probe, so no X server is needed.
 * Problem reads DISPLAY, hands it to the probe and turns the answer into a message, or null when
 * the display opened.
 */
using Tiltfall.Desktop.Platform;
using static Tiltfall.Desktop.Platform.DisplayCheck;

namespace Tiltfall.Desktop.Tests.Platform;

/// <summary>What the program says before the window library starts, for each way a display can be missing.</summary>
public class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", Answer.Opened, null)]
    [InlineData(":0", Answer.Refused, "DISPLAY=:0 names cannot be reached")]
    [InlineData("far.example:0", Answer.Silent, "DISPLAY=far.example:0 names did not answer within 10 s")]
    [InlineData(":0", Answer.NoX11Library, "libX11.so.6")]
    public void AnXServerThatCannotBeOpenedIsNamed(string display, Answer answer, string? expected)
    {
        // Records what the probe was given, to show that DISPLAY arrives unchanged.
        string? asked = null;
        var problem = Problem(name => name == "DISPLAY" ? display : null, d => { asked = d; return answer; });
        Assert.Equal(display, asked);
        if (expected == null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }

    [Fact]
    public void AHostileDisplayValueIsCutAndShownWithoutControlCharacters()
    {
        // An escape character and 5000 letters: the message must drop the first and cut the rest
        // to stay under 400 characters.
        var display = "\u001b[31m" + new string('x', 5000);
        var problem = Problem(name => name == "DISPLAY" ? display : null, _ => Answer.Refused)!;
        Assert.DoesNotContain('\u001b', problem);
        Assert.True(problem.Length < 400, problem);
    }

    [Fact]
    public void OnlyAWaylandDisplayAsksForXWayland()
    {
        // The probe throws, so the test fails if it is called without a DISPLAY.
        var problem = Problem(name => name == "WAYLAND_DISPLAY" ? "wayland-1" : null, _ => throw new InvalidOperationException("no X server to ask"));
        Assert.Contains("WAYLAND_DISPLAY is set (wayland-1) but DISPLAY is not", problem);
        Assert.Contains("XWayland", problem);
    }
}
