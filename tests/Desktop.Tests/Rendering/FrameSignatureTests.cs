/*
 * Builds a small scene in a headless host and compares the digests FrameSignature.Of gives for its
 * engine before and after a change. Build hands over the host and the objects a case may touch.
 * The theory runs once per name in Changes: it checks that idle frames leave the digest alone,
 * makes the one named change, steps a frame and expects another digest.
 */
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop.Tests.Rendering;

/// <summary>
/// A frame's digest stays the same while nothing drawn changes (so the host may leave the frame on screen), and
/// changes with anything the renderers read: a ball's place or turn, a colour, a label's text, a control's tint, a
/// screen shown, the window's size.
/// </summary>
public class FrameSignatureTests
{
    private sealed class Scene
    {
        public required GameObject Ball, Label, Panel;
    }

    private static (HeadlessHost host, Scene scene) Build()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        // The null stands only until the callback below assigns it; the return relies on
        // Engine.Build having run that callback.
        Scene scene = null!;
        host.Engine.Build(() =>
        {
            var cam = new GameObject("camera");
            cam.AddComponent<Camera>();
            var ball = new GameObject("ball");
            ball.AddComponent<MeshRenderer>().mesh = PrimitiveType.Sphere;
            var canvas = new GameObject("canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            var label = new GameObject("label");
            label.transform.SetParent(canvas.transform);
            label.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(540, 200), new Vector2(600, 100), new Vector2(0.5f, 0.5f));
            label.AddComponent<Tiltfall.Engine.Text>().text = "Level 1";
            var panel = new GameObject("panel");
            panel.transform.SetParent(canvas.transform);
            panel.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(540, 900), new Vector2(600, 300), new Vector2(0.5f, 0.5f));
            panel.AddComponent<Image>().color = Color.white;
            // Built but switched off, so the "panel shown" case has something to turn on.
            panel.SetActive(false);
            scene = new Scene { Ball = ball, Label = label, Panel = panel };
        });
        host.Step(2);
        return (host, scene);
    }

    private static readonly PixelRect Area = new(0, 0, 540, 960);

    /// <summary>
    /// The last two arguments stay fixed, so only the area can differ between calls; null falls
    /// back to Area.
    /// </summary>
    private static ulong Of(HeadlessHost host, PixelRect? area = null) => FrameSignature.Of(host.Engine, area ?? Area, 540, 960);

    public static TheoryData<string> Changes() =>
        ["ball moved", "ball turned", "ball colour", "label text", "label colour", "panel shown", "camera moved", "game area"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeToWhatIsDrawnChangesTheDigestAndItStaysPutOtherwise(string change)
    {
        var (host, s) = Build();
        using var _ = host;
        ulong still = Of(host);
        // Idle frames come before the change: if they altered the digest by themselves, the final
        // NotEqual would prove nothing.
        host.Step(30);
        Assert.Equal(still, Of(host));

        PixelRect? area = null;
        // There is no default branch: a name in Changes without a label here changes nothing and
        // fails at the final NotEqual.
        switch (change)
        {
            case "ball moved": s.Ball.transform.position += new Vector3(0.001f, 0, 0); break;
            case "ball turned": s.Ball.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f); break;
            case "ball colour": s.Ball.GetComponent<MeshRenderer>()!.material.color = Color.red; break;
            case "label text": s.Label.GetComponent<Tiltfall.Engine.Text>()!.text = "Level 2"; break;
            case "label colour": s.Label.GetComponent<Tiltfall.Engine.Text>()!.color = Color.red; break;
            case "panel shown": s.Panel.SetActive(true); break;
            case "camera moved": GameObject.Find("camera")!.transform.position = new Vector3(0, 0.5f, -10); break;
            // Touches nothing in the scene; only the area handed to Of differs, so the digest must
            // take that in too.
            case "game area": area = new PixelRect(10, 0, 520, 960); break;
        }
        host.Step();
        Assert.NotEqual(still, Of(host, area));
    }
}
