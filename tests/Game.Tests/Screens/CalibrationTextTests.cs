/*
 * Checks how a calibration rotation is written as text and read back, and the vector maths behind
 * the spirit level. Format writes three angles in degrees with colons between them, and TryParse
 * turns such a text into a rotation or gives the reason why it cannot. Languages differ in their
 * decimal mark, so storing and reading are tried under each pair of the listed ones, with Under
 * switching the culture around a single call. Rotations are compared through Angle, since
 * different angles, and quaternions of opposite sign, can mean the same rotation. The last tests
 * need only TiltMath.
 */
using System.Globalization;

namespace Tiltfall.Game.Tests.Screens;

/// <summary>The stored calibration text, the rotations behind it and the spirit level's angle difference.</summary>
public class CalibrationTextTests
{
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Degrees between two rotations (well conditioned near zero, unlike the arc cosine of their dot).</summary>
    internal static float Angle(Quaternion a, Quaternion b)
    {
        // The turn that leads from a to b; it is the identity when both are the same rotation.
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        // s is the sine of half the angle and W its cosine: for 90° both are 0.7071, the arc
        // tangent is 45° and doubling gives 90°. Abs makes q and -q count as equal and keeps the
        // result between 0 and 180.
        return 2 * MathF.Atan2(s, MathF.Abs(d.W)) * MathX.Rad2Deg;
    }

    /// <summary>
    /// The first four write a decimal comma and en-US a point, so the pairs cover both marks on
    /// either side.
    /// </summary>
    private static readonly string[] Languages = ["de-DE", "fr-FR", "ru-RU", "tr-TR", "en-US"];

    /// <summary>
    /// Five languages give 25 pairs, including each language with itself.
    /// </summary>
    public static TheoryData<string, string> LanguagePairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var stored in Languages)
            foreach (var read in Languages)
                data.Add(stored, read);
        return data;
    }

    /// <summary>
    /// Some angles are negative or beyond a full turn: 1234.5 means the same as 154.5. The text
    /// need not give these numbers back, only the same rotation.
    /// </summary>
    private static readonly Vector3[] Calibrations =
    [
        new(12.5f, 0f, 0f), new(0f, 30.000002f, 0f), new(0f, 0f, 300.25f), new(-20f, 15f, 7.25f),
        new(80f, 200f, 10f), new(0.001f, 359.999f, 0.0001f), new(1234.5f, -0.5f, 3f),
    ];

    /// <summary>Runs <paramref name="body"/> with the thread's language set, as the game runs on a device in that language.</summary>
    private static T Under<T>(string language, Func<T> body)
    {
        // The culture belongs to the running thread, which other tests may use later, so it is put
        // back even when the body throws.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(language);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [MemberData(nameof(LanguagePairs))]
    public void ACalibrationStoredUnderOneLanguageReadsTheSameUnderAnother(string storedUnder, string readUnder)
    {
        foreach (var c in Calibrations)
        {
            var rotation = MathX.Euler(c.X, c.Y, c.Z);
            string text = Under(storedUnder, () => CalibrationText.Format(rotation));
            // The pattern has no comma, so a decimal mark taken from the device's language would
            // fail here before anything is read back.
            Assert.Matches(@"^[0-9.E+-]+:[0-9.E+-]+:[0-9.E+-]+$", text);
            // Tuple items are evaluated from left to right, so r has been set by TryParse when the
            // second item reads it.
            var (ok, back) = Under(readUnder, () => (CalibrationText.TryParse(text, out var r, out _), r));
            Assert.True(ok, text);
            Assert.True(Angle(rotation, back) < 0.001f, $"{text} stored under {storedUnder} reads {Angle(rotation, back)}° away under {readUnder}");
        }
    }

    [Theory]
    [MemberData(nameof(LanguagePairs))]
    public void WhatEarlierBuildsStoredInTheDevicesFormatStillReads(string storedUnder, string readUnder)
    {
        var format = CultureInfo.GetCultureInfo(storedUnder);
        foreach (var c in Calibrations)
        {
            // Going through a rotation and back gives the angles as they would be taken from a
            // stored rotation, not as listed above.
            var e = MathX.ToEuler(MathX.Euler(c.X, c.Y, c.Z));
            // Earlier builds: each angle in [0, 360) as the device language's default float text.
            string old = string.Join(':', new[] { e.X, e.Y, e.Z }.Select(a => MathX.Wrap360(a).ToString(format)));
            var (ok, back) = Under(readUnder, () => (CalibrationText.TryParse(old, out var r, out _), r));
            Assert.True(ok, old);
            Assert.True(Angle(MathX.Euler(c.X, c.Y, c.Z), back) < 0.001f, $"{old} ({storedUnder}) reads {Angle(MathX.Euler(c.X, c.Y, c.Z), back)}° away under {readUnder}");
        }
    }

    [Theory]
    [InlineData("0:30,000002:0", 0f, 30.000002f, 0f)]   // German, French, Russian, Turkish
    [InlineData("0:30.000002:0", 0f, 30.000002f, 0f)]   // English
    [InlineData("12,5:0:0", 12.5f, 0f, 0f)]
    [InlineData("1E-05:0:359,5", 0.00001f, 0f, 359.5f)]
    [InlineData("−5:0:0", -5f, 0f, 0f)]             // a minus sign as some languages write it
    public void TodaysStoredFormsReadAsTheAnglesTheyMeant(string text, float x, float y, float z)
    {
        // The reason serves as the failure message, so a refused text says why.
        Assert.True(CalibrationText.TryParse(text, out var r, out var problem), problem);
        Assert.True(Angle(MathX.Euler(x, y, z), r) < 0.001f);
    }

    [Fact]
    public void TheIdentityIsStoredAsThreeZeros()
    {
        Assert.Equal("0:0:0", CalibrationText.Format(Quaternion.Identity));
        // The same rotation with its sign turned has angles of negative zero, which are still written "0".
        Assert.Equal("0:0:0", Under("de-DE", () => CalibrationText.Format(new Quaternion(0, 0, 0, -1))));
    }

    [Fact]
    public void TheAnglesFollowTheZThenXThenYConvention()
    {
        // 90° about x, then 90° about y, both about the fixed axes.
        Assert.True(CalibrationText.TryParse("90:90:0", out var r, out _));
        // The right-hand factor is applied first, so this is the turn about x followed by the one
        // about y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Angle(expected, r) < 0.01f);
        // The text keeps the order x, y, z although the turns are applied as z, x, y, so a pure
        // turn about z fills the third place.
        Assert.Equal("0:0:90", CalibrationText.Format(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
    }

    /// <summary>
    /// The second value is a part of the expected reason. A short text is refused with the number
    /// of pieces found, so "1:2" gives "2 of". 1e39 is written like a number but is beyond the
    /// largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("", "1 of")]
    [InlineData("1:2", "2 of")]
    [InlineData("1:x:3", "\"x\" is not a number")]
    [InlineData("1:2:NaN", "is not a number")]
    [InlineData("1:2:∞", "is not a number")]
    [InlineData("1.000,5:0:0", "is not a number")]      // a thousands separator is never read
    [InlineData("30,000,002:0:0", "is not a number")]
    [InlineData("1e39:0:0", "is not a number")]
    public void ATextWithTooFewOrBadAnglesIsRefusedWithItsReason(string text, string reason)
    {
        Assert.False(CalibrationText.TryParse(text, out var r, out var problem));
        // A refused text still hands out the identity, so a caller that goes on has no turn
        // instead of a half-read one.
        Assert.Equal(Quaternion.Identity, r);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void PiecesAfterTheThirdAreIgnoredAndAHostileValueIsQuotedShort()
    {
        Assert.True(CalibrationText.TryParse("0:0:90:junk", out var r, out _));
        Assert.True(Angle(MathX.Euler(0, 0, 90), r) < 0.01f);
        Assert.False(CalibrationText.TryParse(new string('9', 3_000_000) + "x:0:0", out _, out var problem));
        // The bad piece is three million characters long, yet the reason may have at most 100, so
        // it cannot quote the piece in full.
        Assert.InRange(problem.Length, 1, 100);
    }

    /// <summary>
    /// The result is b - a brought within half a turn: from 350 to 0 is -350, which becomes 10, and
    /// from 0 to 181 becomes -179. Exactly half a turn counts as +180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(350f, 0f, 10f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-90f, 90f, 180f)]
    public void DeltaAngleIsTheShortestSignedStep(float a, float b, float expected)
        => Assert.Equal(expected, TiltMath.DeltaAngle(a, b), 3);

    /// <summary>
    /// Some vectors are longer than 1, so lengths must not matter. For opposite directions the
    /// cross product is zero and gives no axis; any axis at right angles will do, so the test
    /// checks only where the vector lands.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { new Vector3(0, 0, -1), new Vector3(0, 0, -1) },
        { new Vector3(0, 0, -1), new Vector3(0.3f, -0.2f, -0.93f) },
        { new Vector3(1, 0, 0), new Vector3(0, 2, 0) },
        { new Vector3(0, 0, -1), new Vector3(0, 0, 1) },     // opposite: half a turn
        { new Vector3(1, 0, 0), new Vector3(-3, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToRotationTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        var r = TiltMath.FromToRotation(from, to);
        var turned = Vector3.Transform(Vector3.Normalize(from), r);
        Assert.True(Vector3.Distance(turned, Vector3.Normalize(to)) < 1e-4f, $"{turned} for {to}");
        // A rotation has to have length 1, or using it would also scale the vector.
        Assert.Equal(1f, r.Length(), 4);
    }

    [Fact]
    public void FromToRotationOfAZeroVectorIsNoTurn()
    {
        Assert.Equal(Quaternion.Identity, TiltMath.FromToRotation(Vector3.Zero, Vector3.UnitZ));
        // A vector with NaN in it has no direction either and is treated like the zero vector, so
        // NaN does not get into the rotation.
        Assert.Equal(Quaternion.Identity, TiltMath.FromToRotation(Vector3.UnitZ, new Vector3(float.NaN, 0, 0)));
    }
}
