/// <summary>The surface a board, wall or rim is drawn with: its grain, sheen and light.</summary>
public enum SurfacePattern { Plain = 0, Felt = 1, Wood = 2, Slate = 3, Brass = 4, Stone = 5, Steel = 6 }

/// <summary>
/// The look of one pack: the board's cloth or stone, the walls round the field and inside it, the rims of the holes
/// and the backdrop behind the board. Easy is felt in a wooden frame, medium slate with brass, hard dark stone with
/// steel. Only colours and surface patterns: the drawing makes the grain itself, from no picture.
/// </summary>
public sealed record PackLook(
    string Name,
    Color Board, Color BoardGrain, SurfacePattern BoardPattern,
    Color Frame, Color FrameGrain, SurfacePattern FramePattern,
    Color Obstacle, Color ObstacleGrain, SurfacePattern ObstaclePattern,
    Color Rim, Color Backdrop)
{
    /// <summary>
    /// The material colour that carries a surface's grain to the drawing: its colour is the grain's, its alpha the
    /// pattern (a tenth per pattern number), so that a material without one (white, alpha 1) reads as plain.
    /// </summary>
    public const string GrainProperty = "_Grain";

    /// <summary>The material colour of a hole's outer rim, in the pack's metal or wood.</summary>
    public const string RimProperty = "_Rim";

    public static readonly PackLook Easy = new(
        "felt and wood",
        Color.FromRgb(0x2E6150), Color.FromRgb(0x24503F), SurfacePattern.Felt,
        Color.FromRgb(0x8A5A3C), Color.FromRgb(0x6A4028), SurfacePattern.Wood,
        Color.FromRgb(0x9A6842), Color.FromRgb(0x74482C), SurfacePattern.Wood,
        Color.FromRgb(0xC89A62), Color.FromRgb(0x261B14));

    public static readonly PackLook Medium = new(
        "slate and brass",
        Color.FromRgb(0x46525E), Color.FromRgb(0x343E48), SurfacePattern.Slate,
        Color.FromRgb(0x9C7A34), Color.FromRgb(0x6E5420), SurfacePattern.Brass,
        Color.FromRgb(0xC49A48), Color.FromRgb(0x8A6A2A), SurfacePattern.Brass,
        Color.FromRgb(0xD8B45A), Color.FromRgb(0x121820));

    public static readonly PackLook Hard = new(
        "dark stone and steel",
        Color.FromRgb(0x2B2A2E), Color.FromRgb(0x47454C), SurfacePattern.Stone,
        Color.FromRgb(0x7C858E), Color.FromRgb(0x565E66), SurfacePattern.Steel,
        Color.FromRgb(0xA3ACB5), Color.FromRgb(0x6E767E), SurfacePattern.Steel,
        Color.FromRgb(0xC4CCD4), Color.FromRgb(0x0B0B0E));

    public static PackLook ForPack(int pack) => pack switch { 1 => Medium, 2 => Hard, _ => Easy };

    /// <summary>The look of the pack a level scene belongs to (easy for a name that is not a level's).</summary>
    public static PackLook ForLevel(string name) => ForPack(Levels.TryParse(name, out int pack, out _) ? pack : 0);

    /// <summary>The grain colour of <paramref name="pattern"/> as <see cref="GrainProperty"/> carries it.</summary>
    public static Color Grain(Color grain, SurfacePattern pattern) => new(grain.r, grain.g, grain.b, (int)pattern / 10f);

    /// <summary>The pattern a material's <see cref="GrainProperty"/> carries (plain for a material without one).</summary>
    public static SurfacePattern PatternOf(Color grain) => grain.a >= 0.95f ? SurfacePattern.Plain : (SurfacePattern)(int)MathF.Round(grain.a * 10f);

    /// <summary>Gives a box's material the colour and grain of a surface.</summary>
    public static void Dress(Material material, Color colour, Color grain, SurfacePattern pattern)
    {
        material.color = colour;
        material.SetColor(GrainProperty, Grain(grain, pattern));
    }
}
