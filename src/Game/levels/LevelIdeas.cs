/// <summary>
/// The ideas a level is built round, by the names level files give in <c>ideas</c>. A level names the ideas it
/// shows, so that a pack can be checked to teach each one alone before it combines them.
/// </summary>
public static class LevelIdeas
{
    public static readonly IReadOnlyList<string> All =
    [
        "doorway",      // a wall across the field with one opening
        "lanes",        // a wall across with two or three openings to choose from
        "funnel",       // two slanted walls that gather the balls into one opening
        "zigzag",       // walls from alternate sides: the balls snake up the field
        "posts",        // round posts in staggered rows
        "pocket",       // the coloured balls start under a roof: the white balls go first
        "ring",         // a curved wall round a hole, open on one side
        "timed",        // a hole gliding past an opening: go when it passes
        "channel",      // an opening drawn out into a long narrow channel
        "islands",      // blocks scattered over the field with room between them
        "checker",      // turned squares in a checkerboard
        "pyramid",      // posts stacked in a triangle that splits the flow
        "bridge",       // the field split lengthwise, joined by one opening
        "maze",         // walls with a dead end and a way through
        "far-side",     // the holes behind a wall at the balls' own end: round to the far side and back
        "spiral",       // curved walls one inside the other, the hole at the centre
    ];

    public static bool IsKnown(string name) => All.Contains(name);
}
