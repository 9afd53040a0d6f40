using System.Runtime.InteropServices;

namespace Dervanok.Desktop;

/// <summary>
/// The system's GL library, for the few calls made straight to GL that raylib does not offer in
/// the form needed: loaded once, by its usual name on each system.
/// </summary>
internal static class GlLibrary
{
    private static readonly IntPtr Handle = Load();

    /// <summary>The address of GL's function <paramref name="name"/>, or zero where the library or the function is not there.</summary>
    public static IntPtr Export(string name) =>
        Handle != IntPtr.Zero && NativeLibrary.TryGetExport(Handle, name, out var address) ? address : IntPtr.Zero;

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib))
            {
                return lib;
            }
        }

        return IntPtr.Zero;
    }
}
