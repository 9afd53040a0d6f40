/*
 * Turns the game's command line into one checked set of options, or into a single message saying
 * what is wrong. Parse walks the arguments from left to right: a flag sets its property there,
 * while an option with a value goes through Set, which checks the text and stores it. Rules that
 * join two options are tested only after the walk, so their order on the command line does not
 * matter. Properties keep their defaults until an option replaces them, and the caller gets either
 * a fully checked object or null.
 */
using System.Globalization;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Web;

namespace Dervanok.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Nothing ties this text to the code. A new option needs a line here and a case in Parse, and
    /// one in Set as well if it takes a value. The defaults 2 and 800x480 repeat the initial values
    /// of ScreenshotAfter, WindowWidth and WindowHeight, so change them together.
    /// </summary>
    public const string Usage = """
        Usage: Dervanok.Desktop [options]
          --data-dir DIR          keep the preferences store and the log file in DIR
          --scene NAME            start at scene NAME instead of the first scene (development)
          --screenshot PATH       write a PNG of the game to PATH, then exit
          --after SECONDS         take that screenshot after SECONDS of play on the game's clock,
                                  from the first frame (default 2)
          --services local        the online services of the reference server run inside the game
                                  (its data in DIR/server; the default, unless Settings choose other)
          --services URL          the online services of a shared server at URL, for this run
          --services off          no online services in this run (the connectivity probe asks a
                                  public site)
          --probe URL             the connectivity probe asks URL (default: the services' /ping,
                                  or a public site with the services off)
          --ads test|nofill|offline  how the simulated ad networks behave (default test)
          --fullscreen            start in full screen (F11 toggles)
          --window WxH            open the window at W×H pixels (default 800x480)
          --dev                   developer mode: keys 1-8 drive the soldiers' animation parameters (pose checks)
          --stats                 show the frame-time display from the start (F3 toggles it)
          --pad-script FILE       play a gamepad from FILE (testing without a pad; see the README)
          --record FILE           record every frame's input to FILE (the run plays offline)
          --replay FILE           play a recorded run back in the window, then say whether it
                                  ended as recorded (exit 0) or not (exit 1)
          --headless              with --replay: play it back without a window
          --render-previews DIR   render the first camera of each scene in --scenes to DIR/NAME.png (400x240)
          --scenes A,B,C          the scenes for --render-previews
          --help                  show this text
        """;

    public string? DataDir { get; private set; }

    /// <summary>
    /// Null when --scene is absent; the name is stored without a check that such a scene exists.
    /// </summary>
    public string? Scene { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Seconds, finite and zero or more. Giving --after without --screenshot is accepted and only
    /// sets this value.
    /// </summary>
    public float ScreenshotAfter { get; private set; } = 2f;

    /// <summary>The online services chosen for this run by <c>--services</c>; null: the player's setting decides.</summary>
    public ServicesMode? Services { get; private set; }

    /// <summary>The shared server's address of <c>--services URL</c>, else null.</summary>
    public string? ServicesUrl { get; private set; }

    /// <summary>The reference server inside the game process is chosen on the command line (<c>--services local</c>).</summary>
    public bool LocalServices => Services == ServicesMode.Local;

    /// <summary>The connectivity probe's address from <c>--probe</c>, or null.</summary>
    public string? ProbeUrl { get; private set; }

    public bool FullScreen { get; private set; }

    /// <summary>How the simulated ad networks behave.</summary>
    public AdMode Ads { get; private set; } = AdMode.Test;

    /// <summary>
    /// Between 160 and 16384; changes only together with WindowHeight, once both numbers have
    /// passed.
    /// </summary>
    public int WindowWidth { get; private set; } = 800;

    /// <summary>
    /// Between 96 and 16384.
    /// </summary>
    public int WindowHeight { get; private set; } = 480;

    /// <summary>
    /// In options returned by Parse, a value here means PreviewScenes holds at least one name.
    /// </summary>
    public string? PreviewDir { get; private set; }

    /// <summary>Where the run is recorded (<c>--record</c>), or null.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>The recording played back (<c>--replay</c>), or null.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Play the replay without a window (<c>--headless</c>).</summary>
    public bool Headless { get; private set; }

    /// <summary>A gamepad played from this file (<c>--pad-script</c>), or null.</summary>
    public string? PadScriptPath { get; private set; }

    /// <summary>
    /// Trimmed, non-empty names in the order given; duplicates are kept.
    /// </summary>
    public IReadOnlyList<string> PreviewScenes { get; private set; } = [];

    /// <summary>
    /// Asking for help does not end the parse: "--help --bogus" still returns null with an error.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Developer aids on (the number keys drive the soldiers' poses); off for players.</summary>
    public bool Developer { get; private set; }

    /// <summary>The frame-time display is shown from the first frame.</summary>
    public bool ShowStats { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and the reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes an option's value by moving the loop's own counter, so the loop goes on after
            // the value. With "--scene Town --dev", i goes from 0 to 1 here and the loop continues
            // at 2. When the option is the last argument, i stays put and the result is null.
            string? Next()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }

                i++;
                return args[i];
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                case "--fullscreen":
                    o.FullScreen = true;
                    break;
                case "--dev":
                    o.Developer = true;
                    break;
                case "--stats":
                    o.ShowStats = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                // These options share one body, and each needs its own case in Set: for a name it
                // does not know, Set stores nothing and still returns true.
                case "--data-dir":
                case "--scene":
                case "--screenshot":
                case "--after":
                case "--services":
                case "--ads":
                case "--probe":
                case "--render-previews":
                case "--scenes":
                case "--window":
                case "--pad-script":
                case "--record":
                case "--replay":
                    var v = Next();
                    // A missing value and a blank one give the same message, so Set can count on
                    // text that is neither null nor blank.
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{a} needs a value";
                        return null;
                    }

                    if (!o.Set(a, v, out error))
                    {
                        return null;
                    }

                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }

        // Tested after the loop, since either option may come first.
        if (o.RecordPath is not null && o.ReplayPath is not null)
        {
            error = "--record and --replay cannot be used together";
            return null;
        }

        if (o.Headless && o.ReplayPath is null)
        {
            error = "--headless needs --replay FILE";
            return null;
        }

        // Also catches "--scenes ,", whose list is empty once split.
        if (o.PreviewDir is not null && o.PreviewScenes.Count == 0)
        {
            error = "--render-previews needs --scenes A,B,C";
            return null;
        }

        return o;
    }

    /// <summary>
    /// Stores one checked value, or returns false with the reason and leaves the property as it
    /// was. A repeated option overwrites the earlier value, so the last one wins.
    /// </summary>
    private bool Set(string option, string value, out string error)
    {
        error = "";
        switch (option)
        {
            case "--data-dir":
                DataDir = value;
                break;
            case "--scene":
                Scene = value;
                break;
            case "--screenshot":
                ScreenshotPath = value;
                break;
            case "--after":
                // The invariant culture makes "1.5" valid and "1,5" invalid whatever the machine's
                // language. NaN would slip past the s < 0 test, so IsFinite is needed to refuse it
                // along with infinity.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0f)
                {
                    error = $"--after needs a number of seconds, not '{value}'";
                    return false;
                }

                ScreenshotAfter = s;
                break;
            // Has to come before the plain --services case, which would take these two words for
            // addresses and refuse them. The match is case-sensitive, so "Local" falls through to
            // that case and is refused.
            case "--services" when value is "local" or "off":
                Services = value == "local" ? ServicesMode.Local : ServicesMode.Off;
                // Drops the address of an earlier --services URL, so a run never has mode Local or
                // Off together with a server address.
                ServicesUrl = null;
                break;
            case "--probe":
                if (!IsWebAddress(value))
                {
                    error = $"--probe needs an http or https address, not '{value}'";
                    return false;
                }

                ProbeUrl = value;
                break;
            case "--services":
                if (!IsWebAddress(value))
                {
                    error = $"--services needs an http or https address, 'local' or 'off', not '{value}'";
                    return false;
                }

                Services = ServicesMode.Server;
                ServicesUrl = value;
                break;
            case "--ads":
                if (!SimulatedAdNetwork.TryParseMode(value, out var mode))
                {
                    error = $"--ads needs test, nofill or offline, not '{value}'";
                    return false;
                }

                Ads = mode;
                break;
            case "--render-previews":
                PreviewDir = value;
                break;
            case "--window":
                // "1280x768" gives two pieces; "1280" gives one and "1x2x3" three, and both are
                // refused. The size is stored only after both numbers pass their limits, so a bad
                // height cannot leave a new width behind.
                var wh = value.Split('x', 'X');
                if (wh.Length != 2
                    || !int.TryParse(wh[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(wh[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
                    || w < 160 || h < 96 || w > 16384 || h > 16384)
                {
                    error = $"--window needs a size such as 1280x768, not '{value}'";
                    return false;
                }

                WindowWidth = w;
                WindowHeight = h;
                break;
            case "--pad-script":
                PadScriptPath = value;
                break;
            case "--record":
                RecordPath = value;
                break;
            case "--replay":
                ReplayPath = value;
                break;
            case "--scenes":
                // "A, B,,C" becomes A, B and C.
                PreviewScenes = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                break;
        }

        return true;
    }

    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
