using System.Runtime.InteropServices;

namespace Dervanok.Desktop;

/// <summary>
/// Asks libX11 whether the X display in DISPLAY can be opened, before the window is made: GLFW
/// inside raylib crashes the process when it cannot reach the X server.
/// </summary>
internal static partial class XDisplayProbe
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>
    /// True when the display opens (it is closed again at once) or cannot be asked (no libX11 here:
    /// the window library will say what is wrong); false, with why, when no X server answers.
    /// </summary>
    public static bool CanOpen(string display, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
            {
                why = $"cannot open the X display '{display}' (no X server answers there)";
                return false;
            }

            _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);
}
