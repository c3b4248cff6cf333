using System.Runtime.CompilerServices;
using Raylib_cs;
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Text;
using Color = Tiltfall.Engine.Color;
using Image = Tiltfall.Engine.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Tiltfall.Engine.Texture2D;

namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI draw list over the world, in its order: images (filled, rounded, outlined, or pictures)
/// and text labels, each clipped to its scroll view. How controls look in each state (hover, press, focus) is the
/// game's own business: its components set the colours and outlines drawn here. Coordinates are the game area's
/// pixels, top-left origin.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly TextRenderer _text;
    private readonly Action<string> _log;
    private readonly List<RlTexture> _textures = new();
    private Rect _clip;
    private PixelRect _area;
    private int _framebufferHeight;

    public UiRenderer(TextRenderer text, Action<string> log)
    {
        _text = text;
        _log = log;
    }

    /// <summary>A picture's texture; <see cref="Reduced"/> when it was uploaded smaller than the picture's own pixels.</summary>
    private sealed class TextureHandle(RlTexture texture, bool reduced)
    {
        public readonly RlTexture Texture = texture;
        public readonly bool Reduced = reduced;
    }

    /// <summary>A picture read into memory and scaled, mipmaps made, waiting for its upload (see <see cref="DecodePictures"/>).</summary>
    private sealed class DecodedPicture(Raylib_cs.Image image, bool reduced)
    {
        public Raylib_cs.Image Image = image;
        public readonly bool Reduced = reduced;
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));

    /// <summary>
    /// Asks the text renderer for every label's glyphs before drawing, so atlases grow once per frame at most. While
    /// the text renderer has no window (<see cref="TextRenderer.WithoutWindow"/>) the labels are only fitted and their
    /// glyphs rendered; the atlases' textures follow at the next call on the window's thread.
    /// </summary>
    public void PrepareText(GameEngine engine)
    {
        var list = engine.UI.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].graphic is Tiltfall.Engine.Text t && t.text.Length > 0)
                Fit(t, list[i]);
        }
        _text.RebuildStale();
    }

    /// <summary>
    /// Reads and scales down (on the CPU, no window needed) the pictures of this frame's draw list that have no
    /// texture yet, so that drawing them first only uploads them. Used off the window's thread while it opens.
    /// </summary>
    public void DecodePictures(GameEngine engine)
    {
        var list = engine.UI.DrawList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].graphic is Image { sprite: { hostHandle: null } picture })
                picture.hostHandle = Decode(picture, list[i].rect.width, list[i].rect.height);
    }

    private static string Family(Tiltfall.Engine.Text t) => TextFit.Family(t);
    private static bool Bold(Tiltfall.Engine.Text t) => TextFit.Bold(t);

    // Each label's fit, worked out again only when its text, box, size or the language change. Held weakly: a label
    // of a scene that has gone must not be kept (with its scene) by the renderer.
    private sealed class FitMemo
    {
        public string? Text;
        public float W, H, Scale;
        public string? Language;
        public TextFit Fit;
    }

    private readonly ConditionalWeakTable<Tiltfall.Engine.Text, FitMemo> _fits = new();

    private bool _rightToLeft;

    private TextFit Fit(Tiltfall.Engine.Text t, UIDrawItem item)
    {
        if (!_fits.TryGetValue(t, out var known))
        {
            known = new FitMemo();
            _fits.Add(t, known);
        }
        else if (ReferenceEquals(known.Text, t.text) && known.W == item.rect.width && known.H == item.rect.height
            && known.Scale == item.scale && ReferenceEquals(known.Language, _text.Language))
        {
            return known.Fit;
        }
        var fit = TextFit.Choose(_text, t, item.rect, item.scale);
        (known.Text, known.W, known.H, known.Scale, known.Language, known.Fit) = (t.text, item.rect.width, item.rect.height, item.scale, _text.Language, fit);
        return fit;
    }

    public void Draw(GameEngine engine, PixelRect area, int framebufferHeight)
    {
        _area = area;
        _framebufferHeight = framebufferHeight;
        _rightToLeft = engine.UI.rightToLeft;
        var list = engine.UI.DrawList;
        if (list.Count == 0) return;
        _clip = new Rect(0, 0, area.Width, area.Height);
        var entrance = UiMotion.Entrance;
        bool moving = false;
        // The win's sparks fly between the scrim and the card: bright over the dimmed board, never over the words.
        var sparksUnder = WinBurst.Flying?.GetComponent<PanelEntrance>()?.card;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            SetClip(item.clip);
            if (sparksUnder != null && Under(item.graphic, sparksUnder))
            {
                if (moving) EndEntrance();
                moving = false;
                SetClip(new Rect(0, 0, area.Width, area.Height));
                WorldEffects.DrawSparks(engine, area);
                sparksUnder = null;
                SetClip(item.clip);
            }
            if (entrance != null) Enter(entrance, item.graphic, ref moving);
            switch (item.graphic)
            {
                case Image image:
                    DrawImage(image, item);
                    break;
                case Tiltfall.Engine.Text text:
                    DrawText(text, item);
                    break;
            }
        }
        if (moving) EndEntrance();
        _alpha = 1f;
        SetClip(new Rect(0, 0, area.Width, area.Height));
        if (sparksUnder != null) WorldEffects.DrawSparks(engine, area);
        WorldEffects.DrawFade(engine, area);
    }

    private static bool Under(Graphic graphic, GameObject root)
    {
        for (var t = graphic.transform; t != null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    /// <summary>Opacity laid over what is drawn now (a panel coming in).</summary>
    private float _alpha = 1f;

    private Color Faded(Color c) => _alpha >= 1f ? c : c.WithAlpha(c.a * _alpha);

    /// <summary>
    /// Whether an item belongs to the panel coming in: its graphics then draw at the entrance's opacity, and those
    /// of its card scaled about the card's middle (rlgl's matrix stack: every vertex after it is transformed).
    /// </summary>
    private void Enter(PanelEntrance entrance, Graphic graphic, ref bool moving)
    {
        bool inPanel = false, inCard = false;
        for (var t = graphic.transform; t != null; t = t.parent)
        {
            if (entrance.card != null && t.gameObject == entrance.card) inCard = true;
            if (t.gameObject == entrance.gameObject) { inPanel = true; break; }
        }
        _alpha = inPanel ? entrance.Alpha : 1f;
        if (inCard == moving) return;
        Rlgl.DrawRenderBatchActive();
        if (inCard)
        {
            var rect = entrance.card!.GetComponent<UIRect>()?.screenRect ?? default;
            float s = entrance.Scale;
            Rlgl.PushMatrix();
            Rlgl.Translatef(rect.center.X, rect.center.Y, 0);
            Rlgl.Scalef(s, s, 1);
            Rlgl.Translatef(-rect.center.X, -rect.center.Y, 0);
        }
        else
        {
            Rlgl.PopMatrix();
        }
        moving = inCard;
    }

    private static void EndEntrance()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    private void SetClip(Rect clip)
    {
        if (clip == _clip) return;
        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        var full = new Rect(0, 0, _area.Width, _area.Height);
        if (clip.x <= 0 && clip.y <= 0 && clip.xMax >= full.width && clip.yMax >= full.height)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var c = clip.Intersect(full);
        int x = _area.X + (int)MathF.Floor(c.x), y = _area.Y + (int)MathF.Floor(c.y);
        int w = (int)MathF.Ceiling(c.width), h = (int)MathF.Ceiling(c.height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, _framebufferHeight - (y + h), Math.Max(0, w), Math.Max(0, h));
    }

    private static Rectangle ToRec(Rect r) => new(r.x, r.y, r.width, r.height);

    private void DrawImage(Image image, UIDrawItem item)
    {
        var rect = item.rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        var color = Faded(image.color);
        if (image.sprite != null)
        {
            DrawSprite(image, rect, color);
            return;
        }
        if (color.a <= 0 && (image.outlineWidth <= 0 || image.outlineColor.a <= 0)) return;
        float radius = MathF.Min(image.cornerRadius * item.scale, MathF.Min(rect.width, rect.height) / 2);
        var rec = ToRec(rect);
        if (color.a > 0)
        {
            if (radius >= 0.5f) Raylib.DrawRectangleRounded(rec, 2 * radius / MathF.Min(rect.width, rect.height), Segments(radius), ToRl(color));
            else Raylib.DrawRectangleRec(rec, ToRl(color));
        }
        if (image.outlineWidth > 0 && image.outlineColor.a > 0)
        {
            float w = MathF.Max(1, image.outlineWidth * item.scale);
            var inner = new Rectangle(rec.X + w / 2, rec.Y + w / 2, rec.Width - w, rec.Height - w);
            float r = MathF.Max(0, radius - w / 2);
            float m = MathF.Min(inner.Width, inner.Height);
            if (m > 0) Raylib.DrawRectangleRoundedLinesEx(inner, r >= 0.5f ? 2 * r / m : 0, Segments(r), w, ToRl(Faded(image.outlineColor)));
        }
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);

    private void DrawSprite(Image image, Rect rect, Color color)
    {
        if (!TryTexture(image.sprite!, rect.width, rect.height, out var tex)) return;
        var dst = rect;
        if (image.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float s = MathF.Min(rect.width / tex.Width, rect.height / tex.Height);
            float w = tex.Width * s, h = tex.Height * s;
            dst = new Rect(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
        }
        // A negative source width draws the picture mirrored.
        float sourceWidth = image.mirrorInRightToLeft && _rightToLeft ? -tex.Width : tex.Width;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, sourceWidth, tex.Height), ToRec(dst), Vector2.Zero, 0, ToRl(color));
    }

    /// <summary>
    /// The GPU texture of a picture, loaded when first drawn (from its PNG file, or from its pixels) at the smallest
    /// halving of its size that still covers the box it is drawn in (a 192-pixel icon drawn 40 pixels wide is uploaded
    /// at 48): what a larger texture holds beyond that is never sampled, and a software renderer keeps every
    /// texture in the process's memory. Drawn larger later (a bigger window), it is loaded again at its full size.
    /// The smaller copies for drawing it small are made on the CPU and uploaded with it: a software renderer
    /// (Mesa's llvmpipe) compiles a blit pipeline on the first glGenerateMipmap, which cost the menu's first frame
    /// about 90 ms.
    /// </summary>
    public bool TryTexture(Texture2D picture, float drawnWidth, float drawnHeight, out RlTexture texture)
    {
        if (picture.hostHandle is TextureHandle h)
        {
            texture = h.Texture;
            if (!h.Reduced || (drawnWidth <= texture.Width + 0.5f && drawnHeight <= texture.Height + 0.5f)) return texture.Id != 0;
            Raylib.UnloadTexture(texture);
            _textures.Remove(texture);
            picture.hostHandle = null;
            drawnWidth = drawnHeight = float.PositiveInfinity;
        }
        var decoded = picture.hostHandle as DecodedPicture ?? Decode(picture, drawnWidth, drawnHeight);
        var im = decoded.Image;
        texture = default;
        if (im.Data != null)
        {
            texture = Raylib.LoadTextureFromImage(im);
            Raylib.UnloadImage(im);
        }
        if (texture.Id == 0)
        {
            _log($"Picture {picture.path} could not be loaded");
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            _textures.Add(texture);
        }
        picture.hostHandle = new TextureHandle(texture, decoded.Reduced && texture.Id != 0);
        return texture.Id != 0;
    }

    /// <summary>How many times a picture of this size can be halved and still cover a box of the drawn size.</summary>
    public static int Halvings(int width, int height, float drawnWidth, float drawnHeight)
    {
        int k = 0;
        while (k < 8 && (width >> (k + 1)) >= MathF.Ceiling(drawnWidth) && (height >> (k + 1)) >= MathF.Ceiling(drawnHeight)) k++;
        return k;
    }

    /// <summary>
    /// The picture's pixels (from its PNG file, or its own), scaled down to the drawn size (see
    /// <see cref="TryTexture"/>), with their mipmaps; no data when it cannot be read.
    /// </summary>
    private static DecodedPicture Decode(Texture2D picture, float drawnWidth, float drawnHeight)
    {
        var im = default(Raylib_cs.Image);
        if (picture.picture is { } pixels)
        {
            fixed (Color32* p = pixels.pixels)
            {
                var borrowed = new Raylib_cs.Image { Data = p, Width = pixels.width, Height = pixels.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                im = Raylib.ImageCopy(borrowed);
            }
        }
        else if (picture.file.Length > 0)
        {
            im = Raylib.LoadImage(picture.file);
        }
        bool reduced = false;
        if (im.Data != null)
        {
            int width = im.Width;
            PictureScale.HalveWithMipmaps(ref im, Halvings(im.Width, im.Height, drawnWidth, drawnHeight));
            // Read from the result: with no memory for the chain the picture stays as it was read.
            reduced = im.Width < width;
        }
        return new DecodedPicture(im, reduced);
    }

    private void DrawText(Tiltfall.Engine.Text text, UIDrawItem item)
    {
        if (text.text.Length == 0 || text.color.a <= 0) return;
        var fit = Fit(text, item);
        var (ax, ay) = text.alignment.Fraction();
        // Right-to-left languages mirror the alignment: what starts at the left edge starts at the right.
        if (_rightToLeft) ax = 1 - ax;
        _text.Draw(text.text, Family(text), fit.Em, ToRec(item.rect), ax, ay, fit.Wrap, ToRl(Faded(text.color)), Bold(text), TextFit.Spacing(text));
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
