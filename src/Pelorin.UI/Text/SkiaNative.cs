using System.Runtime.InteropServices;

namespace Pelorin.UI.Text;

/// <summary>
/// The three calls of Skia's C API that make, draw and release a text blob. The managed SKTextBlob wrapper (and
/// the registration of its handle) was the only allocation of a label's repaint; through these, a repaint makes none.
/// </summary>
internal static class SkiaNative
{
    const string Library = "libSkiaSharp";

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr sk_textblob_builder_make(IntPtr builder);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void sk_textblob_unref(IntPtr blob);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void sk_canvas_draw_text_blob(IntPtr canvas, IntPtr blob, float x, float y, IntPtr paint);
}
