using System.Numerics;
using Tiltfall.Desktop.Platform;
using System.Runtime.CompilerServices;
using Color = Tiltfall.Engine.Color;
using Image = Tiltfall.Engine.Image;

namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything the renderers read for one frame: the game area, the main camera, every drawn
/// mesh (shape, transform, material) and every UI draw item (rectangle, clip, scale and the image's or label's
/// looks, text included). Two frames with the same digest draw the same pixels, so the host can leave the one on
/// screen and draw nothing while nothing changes. Computed without allocating.
/// </summary>
public struct FrameSignature
{
    private ulong _h;

    private const ulong Prime1 = 0x9E3779B185EBCA87UL, Prime2 = 0xC2B2AE3D27D4EB4FUL;

    public readonly ulong Value => _h;

    /// <summary>An empty digest, for a renderer's own digest of what it keeps (see <see cref="BoardBake"/>).</summary>
    internal static FrameSignature Begin() => new() { _h = 0x27D4EB2F165667C5UL };

    /// <summary>The digest of the frame the engine has just computed, as <paramref name="area"/> in a framebuffer of the given size.</summary>
    public static ulong Of(GameEngine engine, PixelRect area, int framebufferWidth, int framebufferHeight)
    {
        var s = Begin();
        s.Add(area.X); s.Add(area.Y); s.Add(area.Width); s.Add(area.Height);
        s.Add(framebufferWidth); s.Add(framebufferHeight);
        s.AddWorld(engine);
        s.AddUi(engine.UI);
        s.AddEffects(engine);
        return s._h;
    }

    /// <summary>The renderers' own motions: the board's lean, the win's sparks, a panel coming in, the fade.</summary>
    private void AddEffects(GameEngine engine)
    {
        if (!GameEngine.HasCurrent) return;
        var lean = WorldEffects.LeanOf(engine);
        Add(lean.X); Add(lean.Y);
        Add(WinBurst.Flying?.age ?? -1f);
        Add(UiMotion.Entrance?.Progress ?? -1f);
        Add(UiMotion.FadeCover);
    }

    private void AddWorld(GameEngine engine)
    {
        var camera = engine.Graphics.MainCamera;
        if (camera == null)
        {
            Add(0);
            return;
        }
        Add(camera.isActiveAndEnabled ? 1 : 2);
        var t = camera.transform;
        Add(t.position); Add(t.rotation);
        Add(camera.orthographicSize); Add(camera.nearClipPlane); Add(camera.farClipPlane);
        Add(camera.backgroundColor);

        var renderers = engine.Graphics.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled || r.gameObject.IsTemplate) continue;
            Add((int)r.mesh);
            Add(r.sortingOrder);
            var m = r.material;
            Add(m.color); Add((int)m.shading); Add((int)m.symbol);
            Add(r.transform.localToWorldMatrix);
        }
    }

    private void AddUi(UISystem ui)
    {
        Add(ui.KeyboardFocusVisible ? 1 : 0);
        Add(ui.Focused);
        var list = ui.DrawList;
        Add(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            Add(item.rect); Add(item.clip); Add(item.scale);
            Add(item.graphic.color);
            switch (item.graphic)
            {
                case Image image:
                    Add(1);
                    Add(image.sprite);
                    Add(image.sprite?.hostHandle);
                    Add(image.cornerRadius); Add(image.preserveAspect ? 1 : 0); Add(image.mirrorInRightToLeft ? 1 : 0);
                    Add(image.outlineWidth); Add(image.outlineColor);
                    break;
                case Tiltfall.Engine.Text text:
                    Add(2);
                    Add(text.text);
                    Add(text.font?.family); Add(text.font?.language); Add(text.font is { bold: true } ? 1 : 0);
                    Add(text.bold ? 1 : 0);
                    Add(text.fontSize); Add((int)text.alignment); Add(text.wrap ? 1 : 0);
                    Add(text.bestFit ? 1 : 0); Add(text.minFontSize); Add(text.lineSpacing);
                    break;
                default:
                    Add(item.graphic);
                    break;
            }
        }
    }

    internal void Add(ulong v) => _h = (BitOperations.RotateLeft(_h ^ (v * Prime2), 31) * Prime1) + 0x165667B19E3779F9UL;

    internal void Add(int v) => Add((ulong)(uint)v);

    internal void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    internal void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    private void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    internal void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }

    private void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

    internal void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>A string by its characters (ordinal, stable within the process), null apart from empty.</summary>
    private void Add(string? s)
    {
        if (s == null)
        {
            Add(0x5EED);
            return;
        }
        Add(s.Length);
        Add((ulong)(uint)string.GetHashCode(s.AsSpan()));
    }

    /// <summary>An object by identity (a picture, a control): another one is another look.</summary>
    private void Add(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));
}
