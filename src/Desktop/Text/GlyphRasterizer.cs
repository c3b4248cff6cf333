/*
 * Renders one glyph at a time on the CPU, from font outline to a byte per pixel. Render sizes a
 * cell buffer from the glyph's extents, then Outline.Draw has HarfBuzz walk the contours, and its
 * static callbacks reach the rasterizer through a per-thread reference. MoveTo, LineTo, QuadTo,
 * CubicTo and Close convert points to buffer pixels, keep the pen and reduce everything to calls
 * of Line, which writes signed amounts into the buffer. Render finally sums the buffer into
 * coverage. Buffer, size, scale and pen are instance state, so one instance must not render on two
 * threads at once.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Text;

/// <summary>A glyph's coverage bitmap and where it sits: <see cref="Left"/> pixels right of the pen, <see cref="Top"/> pixels above the baseline.</summary>
public sealed record GlyphBitmap(byte[] Coverage, int Width, int Height, int Left, int Top);

/// <summary>
/// Turns a glyph's outline (as HarfBuzz draws it) into an anti-aliased coverage bitmap: the outline's lines add
/// their signed area to a buffer of cells, whose running sum along each row is the coverage (the accumulation
/// method of font-rs). Curves are flattened into short lines first.
/// </summary>
public sealed unsafe class GlyphRasterizer
{
    /// <summary>
    /// Reused between glyphs and only ever grown, so it may be longer than the current glyph needs
    /// and hold old values past the cleared part.
    /// </summary>
    private float[] _acc = new float[256];
    private int _w, _h;
    private float _scale, _left, _top;
    /// <summary>
    /// The contour's first point and the pen, both already in buffer pixels with y growing
    /// downward.
    /// </summary>
    private float _startX, _startY, _x, _y;

    /// <summary>Renders one glyph of a HarfBuzz font at <paramref name="scale"/> pixels per font unit; null for an empty glyph.</summary>
    public GlyphBitmap? Render(HarfBuzzSharp.Font font, uint glyph, float scale)
    {
        if (!font.TryGetGlyphExtents(glyph, out var ext) || ext.Width == 0 || ext.Height == 0) return null;
        // Bounds are rounded outward with a pixel of margin. HarfBuzz's y grows upward and its
        // Height is normally negative, so YBearing + Height is the lower edge. At scale 1/32,
        // XBearing 64 and Width 320 give left 1, right 13 and _w 14; YBearing 448 and Height -448
        // give top 15, bottom -1 and _h 17.
        int left = (int)MathF.Floor(ext.XBearing * scale) - 1;
        int top = (int)MathF.Ceiling(ext.YBearing * scale) + 1;
        int right = (int)MathF.Ceiling((ext.XBearing + ext.Width) * scale) + 1;
        int bottom = (int)MathF.Floor((ext.YBearing + ext.Height) * scale) - 1;
        _w = right - left + 2;
        _h = top - bottom + 1;
        // A glyph too large for the 4096 limit gives null, just as an empty one does.
        if (_w <= 0 || _h <= 0 || _w > 4096 || _h > 4096) return null;
        int cells = _w * _h + 4;
        if (_acc.Length < cells) _acc = new float[cells];
        Array.Clear(_acc, 0, cells);
        _scale = scale;
        _left = left;
        _top = top;
        Outline.Draw(font, glyph, this);
        var coverage = new byte[_w * _h];
        // The sum is not reset at row starts: Line keeps its whole amount for a row inside that
        // row, and a closed contour goes down as much as up, so each row ends near zero. The
        // absolute value accepts either winding direction, and the cap at 1 handles overlapping
        // contours. A sum of -0.5 becomes 128.
        float sum = 0;
        for (int i = 0; i < coverage.Length; i++)
        {
            sum += _acc[i];
            float a = MathF.Min(1f, MathF.Abs(sum));
            coverage[i] = (byte)(a * 255f + 0.5f);
        }
        return new GlyphBitmap(coverage, _w, _h, left, top);
    }

    private float Px(float x) => x * _scale - _left;
    private float Py(float y) => _top - y * _scale;

    private void MoveTo(float x, float y)
    {
        _startX = _x = Px(x);
        _startY = _y = Py(y);
    }

    private void LineTo(float x, float y)
    {
        float nx = Px(x), ny = Py(y);
        Line(_x, _y, nx, ny);
        _x = nx;
        _y = ny;
    }

    private void QuadTo(float cx, float cy, float x, float y)
    {
        float x1 = Px(cx), y1 = Py(cy), x2 = Px(x), y2 = Py(y);
        float ddx = _x - 2 * x1 + x2, ddy = _y - 2 * y1 + y2;
        // The line count grows with the square root of the curve's bend, which keeps the gap
        // between curve and chord to about an eighth of a pixel until the cap of 24. A bend of 8
        // pixels gives sqrt(16) = 4 lines.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Sqrt(ddx * ddx + ddy * ddy) * 2f)), 1, 24);
        float px = _x, py = _y;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float qx = u * u * _x + 2 * u * t * x1 + t * t * x2, qy = u * u * _y + 2 * u * t * y1 + t * t * y2;
            Line(px, py, qx, qy);
            px = qx;
            py = qy;
        }
        // The pen moves only now, because the loop needs _x and _y as the curve's starting point.
        _x = x2;
        _y = y2;
    }

    private void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float x1 = Px(c1x), y1 = Py(c1y), x2 = Px(c2x), y2 = Py(c2y), x3 = Px(x), y3 = Py(y);
        // Both second differences count, so an S-shaped curve, whose bends point opposite ways, is
        // still split finely enough.
        float d = MathF.Abs(_x - 2 * x1 + x2) + MathF.Abs(_y - 2 * y1 + y2) + MathF.Abs(x1 - 2 * x2 + x3) + MathF.Abs(y1 - 2 * y2 + y3);
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(d * 2f)), 1, 32);
        float px = _x, py = _y;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float qx = u * u * u * _x + 3 * u * u * t * x1 + 3 * u * t * t * x2 + t * t * t * x3;
            float qy = u * u * u * _y + 3 * u * u * t * y1 + 3 * u * t * t * y2 + t * t * t * y3;
            Line(px, py, qx, qy);
            px = qx;
            py = qy;
        }
        _x = x3;
        _y = y3;
    }

    private void Close()
    {
        // An open contour would leave a row's sum off zero, and the error would run on into the
        // pixels after it.
        if (_x != _startX || _y != _startY) Line(_x, _y, _startX, _startY);
        _x = _startX;
        _y = _startY;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Line(float ax, float ay, float bx, float by)
    {
        // A horizontal line changes no row's sum, and would divide by zero in the slope below.
        if (ay == by) return;
        float dir;
        if (ay < by) dir = 1;
        else
        {
            // Ends are swapped so the loop always runs downward; dir remembers the original
            // direction as the sign.
            dir = -1;
            (ax, bx) = (bx, ax);
            (ay, by) = (by, ay);
        }
        float dxdy = (bx - ax) / (by - ay);
        float x = ax;
        int y0 = (int)ay;
        if (ay < 0)
        {
            // Moves x to where the line crosses y = 0: from ay = -2 with slope 0.5, x grows by 1.
            x -= ay * dxdy;
            y0 = 0;
        }
        int yEnd = Math.Min(_h, (int)MathF.Ceiling(by));
        // Keeps the rightmost write, at x0i + 1 or x1i, within the row's last cell, _w - 1.
        float maxX = _w - 1.001f;
        for (int y = y0; y < yEnd; y++)
        {
            int row = y * _w;
            // The height of the line within this row: from 2.25 to 3.5 it is 0.75 in row 2 and 0.5
            // in row 3.
            float dy = MathF.Min(y + 1, by) - MathF.Max(y, ay);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = Math.Clamp(MathF.Min(x, xnext), 0, maxX), x1 = Math.Clamp(MathF.Max(x, xnext), 0, maxX);
            float x0floor = MathF.Floor(x0);
            int x0i = (int)x0floor;
            float x1ceil = MathF.Ceiling(x1);
            int x1i = (int)x1ceil;
            if (x1i <= x0i + 1)
            {
                // Within one cell, the mean x splits the amount. With d = 1 and x from 3.2 to 3.6,
                // cell 3 gets 0.6 and cell 4 gets 0.4, so the running sum reads 0.6, then 1.
                float xmf = 0.5f * (x0 + x1) - x0floor;
                _acc[row + x0i] += d - d * xmf;
                _acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                // Across several cells, s is the share of the height per pixel of x, and a0 and am
                // are the triangles in the end cells. With d = 1 and x from 2.5 to 4.5, cells 2 to
                // 5 get 0.0625, 0.4375, 0.4375 and 0.0625, which add up to d.
                float s = 1 / (x1 - x0);
                float x0f = x0 - x0floor;
                float a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                float x1f = x1 - x1ceil + 1;
                float am = 0.5f * s * x1f * x1f;
                _acc[row + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    _acc[row + x0i + 1] += d * (1 - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - x0f);
                    _acc[row + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) _acc[row + xi] += d * s;
                    // a2 is the share already handed out before cell x1i - 1, which takes the rest
                    // except am.
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    _acc[row + x1i - 1] += d * (1 - a2 - am);
                }
                _acc[row + x1i] += d * am;
            }
            x = xnext;
        }
    }

    /// <summary>HarfBuzz's outline callbacks, which hand each glyph's contours to the rasterizer drawing it.</summary>
    private static class Outline
    {
        private const string Lib = "libHarfBuzzSharp";

        [DllImport(Lib)] private static extern IntPtr hb_draw_funcs_create();
        [DllImport(Lib)] private static extern void hb_draw_funcs_set_move_to_func(IntPtr f, IntPtr fn, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] private static extern void hb_draw_funcs_set_line_to_func(IntPtr f, IntPtr fn, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr f, IntPtr fn, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr f, IntPtr fn, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] private static extern void hb_draw_funcs_set_close_path_func(IntPtr f, IntPtr fn, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] private static extern void hb_draw_funcs_make_immutable(IntPtr f);
        [DllImport(Lib)] private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

        /// <summary>
        /// Built once and shared by all rasterizers; it holds only static callbacks and no glyph's
        /// state.
        /// </summary>
        private static readonly IntPtr Funcs = Create();

        /// <summary>
        /// The callbacks are static and get no user data, so this tells them where to draw. It
        /// works because HarfBuzz calls them on the calling thread before hb_font_draw_glyph
        /// returns.
        /// </summary>
        [ThreadStatic] private static GlyphRasterizer? _current;

        private static IntPtr Create()
        {
            var f = hb_draw_funcs_create();
            // The casts to IntPtr hide the signatures from the compiler, so each must match
            // HarfBuzz's C callback type by hand: functions, draw data, state, coordinates, user
            // data.
            hb_draw_funcs_set_move_to_func(f, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&OnMove, 0, 0);
            hb_draw_funcs_set_line_to_func(f, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&OnLine, 0, 0);
            hb_draw_funcs_set_quadratic_to_func(f, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void>)&OnQuad, 0, 0);
            hb_draw_funcs_set_cubic_to_func(f, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void>)&OnCubic, 0, 0);
            hb_draw_funcs_set_close_path_func(f, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, void>)&OnClose, 0, 0);
            hb_draw_funcs_make_immutable(f);
            return f;
        }

        public static void Draw(HarfBuzzSharp.Font font, uint glyph, GlyphRasterizer into)
        {
            _current = into;
            try
            {
                hb_font_draw_glyph(font.Handle, glyph, Funcs, 0);
            }
            finally
            {
                _current = null;
            }
        }

        /// <summary>
        /// Called from native code only, so an exception must not escape from here or from the
        /// methods it calls.
        /// </summary>
        [UnmanagedCallersOnly]
        private static void OnMove(IntPtr f, IntPtr data, IntPtr st, float x, float y, IntPtr user) => _current?.MoveTo(x, y);

        [UnmanagedCallersOnly]
        private static void OnLine(IntPtr f, IntPtr data, IntPtr st, float x, float y, IntPtr user) => _current?.LineTo(x, y);

        [UnmanagedCallersOnly]
        private static void OnQuad(IntPtr f, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user) =>
            _current?.QuadTo(cx, cy, x, y);

        [UnmanagedCallersOnly]
        private static void OnCubic(IntPtr f, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
            _current?.CubicTo(c1x, c1y, c2x, c2y, x, y);

        [UnmanagedCallersOnly]
        private static void OnClose(IntPtr f, IntPtr data, IntPtr st, IntPtr user) => _current?.Close();
    }
}
