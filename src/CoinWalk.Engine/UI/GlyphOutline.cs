/*
 * Asks HarfBuzz to draw a glyph and collects the result as polygons. Get creates a Sink, passes it
 * through native code as a GCHandle, and the static callbacks turn that handle back into the Sink
 * and forward each move, line, curve or close to it. The Sink cuts curves into lines and gathers
 * finished contours. The callback table is built once under a lock and shared, while each Sink
 * belongs to a single call.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CoinWalk.Engine.UI;

/// <summary>
/// Glyph outlines by glyph index through HarfBuzz's draw callbacks (the managed wrapper does not expose them),
/// flattened to closed polygons in font units, y up. The native library comes with whoever holds the font
/// (HarfBuzzSharp's native assets), so the engine itself takes no package for it.
/// </summary>
public static unsafe class GlyphOutline
{
    const string Lib = "libHarfBuzzSharp";
    static readonly Lock gate = new();
    static IntPtr funcs;

    /// <param name="maxSteps">the most line pieces a curve is cut into</param>
    public static List<List<Vector2>> Get(IntPtr hbFont, uint glyph, float tolerance, int maxSteps = 24)
    {
        var sink = new Sink(tolerance, maxSteps);
        // Native code cannot hold a managed reference. The handle keeps the Sink alive and
        // supplies a pointer-sized value; no pinning is needed, since HarfBuzz only hands the
        // value back.
        var handle = GCHandle.Alloc(sink);
        try
        {
            hb_font_draw_glyph(hbFont, glyph, Funcs(), GCHandle.ToIntPtr(handle));
        }
        finally
        {
            // In a finally block, because a handle that is not freed would keep the Sink in memory
            // for good.
            handle.Free();
        }
        // Stores a last contour that was not closed explicitly; does nothing if none is open.
        sink.Close();
        return sink.Contours;
    }

    static IntPtr Funcs()
    {
        // Concurrent first calls would otherwise each build a native table.
        lock (gate)
        {
            if (funcs != IntPtr.Zero) return funcs;
            var f = hb_draw_funcs_create();
            // The two null pointers are the user data and its destroy callback; the Sink travels
            // as draw data instead.
            hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_close_path_func(f, &ClosePath, IntPtr.Zero, IntPtr.Zero);
            // Must follow the setters, since HarfBuzz ignores changes to an immutable table.
            hb_draw_funcs_make_immutable(f);
            funcs = f;
            return f;
        }
    }

    /// <summary>
    /// Valid only while Get holds the handle, that is, during hb_font_draw_glyph.
    /// </summary>
    static Sink Of(IntPtr data) => (Sink)GCHandle.FromIntPtr(data).Target!;

    /// <summary>
    /// These callbacks are reached only through native function pointers. Their parameters must
    /// match the delegate types in the imports below, and no exception may escape, as it cannot
    /// unwind through native frames.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void MoveTo(IntPtr df, IntPtr data, IntPtr st, float x, float y, IntPtr user) => Of(data).MoveTo(new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LineTo(IntPtr df, IntPtr data, IntPtr st, float x, float y, IntPtr user) => Of(data).LineTo(new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void QuadTo(IntPtr df, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user) =>
        Of(data).QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CubicTo(IntPtr df, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
        Of(data).CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void ClosePath(IntPtr df, IntPtr data, IntPtr st, IntPtr user) => Of(data).Close();

    sealed class Sink(float tolerance, int maxSteps)
    {
        List<Vector2>? current;
        Vector2 pen;

        public List<List<Vector2>> Contours { get; } = [];

        public void MoveTo(Vector2 p)
        {
            Close();
            current = [p];
            pen = p;
        }

        public void LineTo(Vector2 p)
        {
            // After a close there is no open contour, so drawing on without a move starts a new
            // one at the pen.
            current ??= [pen];
            current.Add(p);
            pen = p;
        }

        public void QuadTo(Vector2 c, Vector2 p)
        {
            var n = Steps(Vector2.Distance(pen, c) + Vector2.Distance(c, p));
            // Kept aside because LineTo moves the pen, while every point of the curve is computed
            // from the original start.
            var p0 = pen;
            for (var i = 1; i <= n; i++)
            {
                // Starts at 1 because the start point is already in the contour; the last step has
                // t = 1 and lands exactly on p.
                var t = (float)i / n;
                var u = 1 - t;
                LineTo(u * u * p0 + 2 * u * t * c + t * t * p);
            }
        }

        public void CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
        {
            var n = Steps(Vector2.Distance(pen, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p));
            var p0 = pen;
            for (var i = 1; i <= n; i++)
            {
                var t = (float)i / n;
                var u = 1 - t;
                // Bernstein weights, which sum to 1: at t = 0.5 they are 1/8, 3/8, 3/8 and 1/8.
                LineTo(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
            }
        }

        public void Close()
        {
            // Fewer than three points enclose no area and are dropped. The closing edge is
            // implied: the start point is not added again here.
            if (current is { Count: > 2 }) Contours.Add(current);
            current = null;
        }

        /// <summary>
        /// The callers pass the length of the control polygon, which is never shorter than the
        /// curve. Steps grow with its square root: length 100 at tolerance 4 gives 5, length 400
        /// gives 10. Zero length still gives 1, so the end point is added.
        /// </summary>
        int Steps(float length) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length / tolerance)), 1, maxSteps);
    }

    [DllImport(Lib)]
    static extern IntPtr hb_draw_funcs_create();

    [DllImport(Lib)]
    static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);

    /// <summary>
    /// The drawData value comes back as the second argument of each callback.
    /// </summary>
    [DllImport(Lib)]
    static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);
}
