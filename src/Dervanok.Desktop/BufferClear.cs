using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Clears of the whole window straight through GL, in the one form Mesa's software renderer clears
/// fast: colour (or none), depth and stencil together, with no scissor. raylib's own clear leaves
/// the stencil out, so the renderer keeps the stencil bits of every pixel by reading and masking
/// them; with a scissor that does not cover the window it draws a quad over the area instead.
/// In a letterboxed 1920×1080 window that was 0.5–1 ms of every level frame. Where the GL
/// library or its clear cannot be found, the callers fall back to raylib's clears.
/// Window thread only, while the window is open.
/// </summary>
internal static unsafe class BufferClear
{
    private const uint ColorBit = 0x4000;
    private const uint DepthBit = 0x100;
    private const uint StencilBit = 0x400;

    private const uint ScissorTest = 0x0C11;

    private static readonly (IntPtr Clear, IntPtr IsEnabled) Gl = Find();

    /// <summary>Whether the GL clear was found (else use raylib's).</summary>
    public static bool Available => Gl.Clear != IntPtr.Zero;

    /// <summary>Clears the window's colour to <paramref name="color"/>, and its depth and stencil, whatever the scissor box.</summary>
    public static void Window(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Unscissored(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Clears depth (and stencil) of the whole window, leaving the colour as drawn.</summary>
    public static void Depth()
    {
        Rlgl.DrawRenderBatchActive();
        Unscissored(DepthBit | StencilBit);
    }

    private static void Unscissored(uint bits)
    {
        // raylib does not say whether its scissor is on; GL does, from the context's own state.
        bool scissored = ((delegate* unmanaged<uint, byte>)Gl.IsEnabled)(ScissorTest) != 0;
        if (scissored)
        {
            Rlgl.DisableScissorTest();
        }

        ((delegate* unmanaged<uint, void>)Gl.Clear)(bits);
        if (scissored)
        {
            Rlgl.EnableScissorTest();
        }
    }

    private static (IntPtr, IntPtr) Find()
    {
        var clear = GlLibrary.Export("glClear");
        var isEnabled = GlLibrary.Export("glIsEnabled");
        if (clear != IntPtr.Zero && isEnabled != IntPtr.Zero)
        {
            return (clear, isEnabled);
        }

        Log.Error("GL's clear was not found in the system's GL library; frames are cleared the slower way");
        return (IntPtr.Zero, IntPtr.Zero);
    }
}
