/*
 * Checks the Euler angle conversion, the world position of a child under a moved, turned and
 * scaled parent, and the active state inherited from parents.
 */
namespace Tiltfall.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 300, 270)]
    [InlineData(0, 0, 270)]
    public void EulerAnglesRoundTripInTheirRange(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        var back = MathX.Euler(e);
        // Compares rotations, not angles, because different angles can describe the same turn. The
        // absolute value is needed as q and -q are one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
    }

    [Fact]
    public void WorldPoseComesThroughTheParents()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(1, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 0, 90);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);

        var p = child.transform.position;
        Assert.Equal(1f, p.X, 4);
        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees about Z to (0, 2,
        // 0), then moved to (1, 2, 0).
        Assert.Equal(2f, p.Y, 4);
        // Setting a world position runs the same chain backwards: the local position becomes (2.5,
        // -2, 2.5).
        child.transform.position = new Vector3(5, 5, 5);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), child.transform.position) < 1e-4f);
    }

    [Fact]
    public void ActiveInHierarchyNeedsEveryParentActive()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        a.SetActive(false);
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
    }
}
