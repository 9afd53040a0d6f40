using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Hears every mouse button press and release straight from GLFW inside raylib. raylib keeps only
/// the button's state at each frame's poll, so a press released before the next poll (a quick tap,
/// a touchpad tap, a synthetic click) never shows as pressed. GLFW is linked into the raylib library
/// without being exported; its button callback is found through the library's own symbol table,
/// checked against an exported function, and chained so raylib still sees every event. The key
/// callback is chained the same way to keep F12 to the game.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const string Anchor = "InitWindow";
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string KeySetter = "glfwSetKeyCallback";
    private const string CharSetter = "glfwSetCharCallback";
    private const int GlfwKeyF12 = 301;

    // The library's file is read and its symbol table searched once, for every setter: reading a
    // 2 MB file three times cost the start-up tens of milliseconds. May run on a worker (Prepare).
    private static readonly Lazy<Lookup> Library = new(FindLibrary, LazyThreadSafetyMode.ExecutionAndPublication);

    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static Action<int, bool>? target;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> previousKey;
    private static int f12Presses;
    private static bool keyHooked;
    private static delegate* unmanaged<IntPtr, uint, void> previousChar;
    private static Action<int, int>? textSink;
    private static IReadOnlySet<int>? textKeys;

    /// <summary>Routes the window's button events to <paramref name="sink"/> as well (on the game thread, while raylib polls events); false (with why) where that cannot be done.</summary>
    public static bool TryInstall(Action<int, bool> sink, out string why)
    {
        try
        {
            return Install(sink, out why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Keeps F12 from raylib, which would otherwise save "screenshotNNN.png" into the working
    /// directory on its own, and counts its presses for the game's screenshot key instead. False
    /// (with why) where that cannot be done.
    /// </summary>
    public static bool TryTakeF12(out string why)
    {
        try
        {
            if (!Resolve(KeySetter, out var window, out long setter, out why))
            {
                return false;
            }

            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)setter;
            previousKey = set(window, &OnKey);
            keyHooked = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Hears typed characters and the presses and repeats of the text-editing keys (<paramref name="editKeys"/>)
    /// in the one order GLFW reports them, so that "ab", Backspace, "c" within a frame stays in that
    /// order (raylib keeps keys and characters in two queues). Needs the key hook of
    /// <see cref="TryTakeF12"/> in place. Events go to <paramref name="sink"/> as (character, 0) or
    /// (0, key), on the game thread while raylib polls events; raylib still hears them all.
    /// </summary>
    public static bool TryHearText(IReadOnlySet<int> editKeys, Action<int, int> sink, out string why)
    {
        if (!keyHooked)
        {
            why = "the key callback is not hooked";
            return false;
        }

        try
        {
            if (!Resolve(CharSetter, out var window, out long setter, out why))
            {
                return false;
            }

            textKeys = editKeys;
            textSink = sink;
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, uint, void>, delegate* unmanaged<IntPtr, uint, void>>)setter;
            previousChar = set(window, &OnChar);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            textSink = null;
            why = ex.Message;
            return false;
        }
    }

    /// <summary>F12 presses since the last call.</summary>
    public static int TakeF12Presses() => Interlocked.Exchange(ref f12Presses, 0);

    private static bool Install(Action<int, bool> sink, out string why)
    {
        if (!Resolve(Setter, out var window, out long setter, out why))
        {
            return false;
        }

        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setter;
        target = sink;
        previous = set(window, &OnButton);
        return true;
    }

    /// <summary>
    /// Reads the raylib library's symbol table ahead, for example on a worker while the window is
    /// made; the hooks then only look their setters up. Never throws: a failure is told by the hooks.
    /// </summary>
    public static void Prepare() => _ = Library.Value;

    /// <summary>Finds a GLFW callback setter inside the loaded raylib library, and the window.</summary>
    private static bool Resolve(string setterName, out IntPtr window, out long setter, out string why)
    {
        window = IntPtr.Zero;
        setter = 0;
        var lib = Library.Value;
        if (lib.Why.Length > 0)
        {
            why = lib.Why;
            return false;
        }

        if (!lib.Symbols.TryGetValue(setterName, out ulong setterValue))
        {
            why = $"{lib.Path} carries no symbol table naming {setterName}";
            return false;
        }

        long baseAddress = lib.BaseAddress;
        window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            why = "no window yet";
            return false;
        }

        setter = baseAddress + (long)setterValue;
        why = "";
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12)
        {
            // GLFW: 1 press (2 is a repeat). raylib never hears of F12.
            if (action == 1)
            {
                Interlocked.Increment(ref f12Presses);
            }

            return;
        }

        // GLFW: 1 press, 2 repeat.
        if (action is 1 or 2 && textSink is not null && textKeys is not null && textKeys.Contains(key))
        {
            textSink(0, key);
        }

        if (previousKey != null)
        {
            previousKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        textSink?.Invoke((int)codepoint, 0);
        if (previousChar != null)
        {
            previousChar(window, codepoint);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: 0 release, 1 press; buttons 0 left, 1 right, 2 middle, as raylib numbers them.
        if (action is 0 or 1)
        {
            target?.Invoke(button, action == 1);
        }

        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    /// <summary>Where the loaded raylib library's file is and its first page sits, and the setters' places in its symbol table; or why not.</summary>
    private static Lookup FindLibrary()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !RuntimeInformation.ProcessArchitecture.Equals(Architecture.X64))
            {
                return Lookup.Failed("only the Linux x64 raylib build is looked into");
            }

            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            long anchor = NativeLibrary.GetExport(lib, Anchor);
            if (!MappedFile(anchor, out var path, out long baseAddress))
            {
                return Lookup.Failed("the raylib library is not among the process's mappings");
            }

            var symbols = ElfSymbols.Find(File.ReadAllBytes(path), [Anchor, Setter, KeySetter, CharSetter]);
            if (!symbols.TryGetValue(Anchor, out ulong anchorValue))
            {
                return Lookup.Failed($"{path} carries no symbol table naming {Anchor}");
            }

            // The file on disk must be the one loaded: its exported function must sit where the table says.
            if (baseAddress + (long)anchorValue != anchor)
            {
                return Lookup.Failed($"{path} does not match the loaded library");
            }

            return new Lookup(path, baseAddress, symbols, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            return Lookup.Failed(ex.Message);
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> and where its first page is loaded.</summary>
    private static bool MappedFile(long address, out string path, out long baseAddress)
    {
        path = "";
        baseAddress = 0;
        var lines = File.ReadAllLines("/proc/self/maps");
        foreach (var line in lines)
        {
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || !Range(f[0], out long lo, out long hi) || address < lo || address >= hi)
            {
                continue;
            }

            path = f[5].Trim();
            break;
        }

        if (path.Length == 0)
        {
            return false;
        }

        foreach (var line in lines)
        {
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 6 && f[5].Trim() == path && long.Parse(f[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == 0 && Range(f[0], out long lo, out _))
            {
                baseAddress = lo;
                return true;
            }
        }

        return false;
    }

    private static bool Range(string text, out long lo, out long hi)
    {
        hi = 0;
        int dash = text.IndexOf('-', StringComparison.Ordinal);
        return long.TryParse(text.AsSpan(0, Math.Max(dash, 0)), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out lo)
            & long.TryParse(text.AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out hi);
    }

    private sealed record Lookup(string Path, long BaseAddress, Dictionary<string, ulong> Symbols, string Why)
    {
        public static Lookup Failed(string why) => new("", 0, [], why);
    }
}
