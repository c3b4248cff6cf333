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
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        return 2 * MathF.Atan2(s, MathF.Abs(d.W)) * MathX.Rad2Deg;
    }

    [Fact]
    public void TheIdentityIsStoredAsThreeZeros()
    {
        Assert.Equal("0:0:0", CalibrationText.Format(Quaternion.Identity, English));
        // The same rotation with its sign turned has angles of negative zero, which are still written "0".
        Assert.Equal("0:0:0", CalibrationText.Format(new Quaternion(0, 0, 0, -1), German));
    }

    [Theory]
    [InlineData(12.5f, 0f, 0f)]
    [InlineData(0f, 33f, 0f)]
    [InlineData(0f, 0f, 300f)]
    [InlineData(-20f, 15f, 7.25f)]
    [InlineData(80f, 200f, 10f)]
    public void EveryAngleIsWrittenInRangeInTheDeviceFormatAndReadBackToTheSameRotation(float x, float y, float z)
    {
        var rotation = MathX.Euler(x, y, z);
        foreach (var culture in new[] { English, German, CultureInfo.InvariantCulture })
        {
            string text = CalibrationText.Format(rotation, culture);
            var pieces = text.Split(':');
            Assert.Equal(3, pieces.Length);
            foreach (var piece in pieces)
            {
                float value = float.Parse(piece, culture);
                Assert.InRange(value, 0f, 359.99999f);
                Assert.DoesNotContain(culture == German ? "." : ",", piece);
            }
            Assert.True(CalibrationText.TryParse(text, culture, out var back, out var problem), problem);
            Assert.True(Angle(rotation, back) < 0.01f, $"{text} in {culture.Name} reads back {Angle(rotation, back)}° away");
        }
    }

    [Fact]
    public void TheAnglesFollowTheZThenXThenYConvention()
    {
        // 90° about x, then 90° about y, both about the fixed axes.
        Assert.True(CalibrationText.TryParse("90:90:0", English, out var r, out _));
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Angle(expected, r) < 0.01f);
        Assert.Equal("0:0:90", CalibrationText.Format(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), English));
    }

    [Theory]
    [InlineData("", "1 of")]
    [InlineData("1:2", "2 of")]
    [InlineData("1:x:3", "\"x\" is not a number")]
    [InlineData("1:2:NaN", "is not a number")]
    [InlineData("1:2:∞", "is not a number")]
    public void ATextWithTooFewOrBadAnglesIsRefusedWithItsReason(string text, string reason)
    {
        Assert.False(CalibrationText.TryParse(text, English, out var r, out var problem));
        Assert.Equal(Quaternion.Identity, r);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void PiecesAfterTheThirdAreIgnoredAndTheDeviceFormatDecides()
    {
        Assert.True(CalibrationText.TryParse("0:0:90:junk", English, out var r, out _));
        Assert.True(Angle(MathX.Euler(0, 0, 90), r) < 0.01f);
        // "12,5" is twelve and a half in German.
        Assert.True(CalibrationText.TryParse("12,5:0:0", German, out var g, out _));
        Assert.True(Angle(MathX.Euler(12.5f, 0, 0), g) < 0.01f);
    }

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
        Assert.Equal(1f, r.Length(), 4);
    }

    [Fact]
    public void FromToRotationOfAZeroVectorIsNoTurn()
    {
        Assert.Equal(Quaternion.Identity, TiltMath.FromToRotation(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(Quaternion.Identity, TiltMath.FromToRotation(Vector3.UnitZ, new Vector3(float.NaN, 0, 0)));
    }
}
