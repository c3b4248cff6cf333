/*
 * Steps a PointerTouch frame by frame through a press, a drag, a rest and a release, and checks
 * phase, movement, time and finger id. All steps go to one object and each result depends on the
 * frames before it, so their order matters.
 */
using Tiltfall.Desktop.Input;

namespace Tiltfall.Desktop.Tests.Input;

public class PointerTouchTests
{
    [Fact]
    public void ADragIsOneTouchFromBeganToEnded()
    {
        var t = new PointerTouch();
        const float dt = 0.02f;
        Assert.Null(t.Step(false, false, new(10, 10), dt));

        var began = t.Step(true, true, new(10, 10), dt)!.Value;
        var moved = t.Step(false, true, new(25, 14), dt)!.Value;
        var rest1 = t.Step(false, true, new(25, 14), dt)!.Value;
        var rest2 = t.Step(false, true, new(25, 14), dt)!.Value;
        // Two resting frames and this one make 3 × 0.02 = 0.06 s since the last move.
        var movedAgain = t.Step(false, true, new(20, 14), dt)!.Value;
        // The pointer also moves in the release frame, yet the phase is Ended, not Moved.
        var ended = t.Step(false, false, new(20, 10), dt)!.Value;

        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended],
            new[] { began.phase, moved.phase, rest1.phase, rest2.phase, movedAgain.phase, ended.phase });
        Assert.Equal(new Vector2(15, 4), moved.deltaPosition);
        Assert.Equal(new Vector2(-5, 0), movedAgain.deltaPosition);
        // Time since the touch last changed: it grows while it rests.
        Assert.Equal(dt * 3, movedAgain.deltaTime, 4);
        Assert.Equal(began.fingerId, ended.fingerId);
        Assert.Null(t.Step(false, false, new(20, 10), dt));

        // The next press is a new finger.
        Assert.NotEqual(began.fingerId, t.Step(true, true, new(1, 1), dt)!.Value.fingerId);
    }
}
