using System.Globalization;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// A gamepad played from a file (<c>--pad-script FILE</c>), for testing the window with a pad that
/// is not there. One step a line, at seconds of the game's clock: <c>1.5 down press</c>,
/// <c>1.7 down release</c>, <c>3 rx 0.8</c> (an axis: lx, ly, rx, ry, lt, rt); buttons are named as
/// in the controls settings without "pad " (a, b, x, y, lb, rb, lt, rt, up, down, left, right,
/// start, back, ls, rs). "#" starts a comment.
/// </summary>
internal sealed class PadScript
{
    private static readonly string[] AxisNames = ["lx", "ly", "rx", "ry", "lt", "rt"];

    private readonly List<(double At, int Button, int Axis, float Value)> steps = [];
    private readonly bool[] down = new bool[Input.PadButtons];
    private readonly float[] axes = new float[Input.PadAxes];
    private int next;

    private PadScript()
    {
    }

    /// <summary>Reads a script file; false with a message when it cannot be read.</summary>
    public static bool TryLoad(string path, out PadScript? script, out string error)
    {
        script = null;
        try
        {
            script = Parse(File.ReadAllLines(path), out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
        }

        if (script is null)
        {
            error = $"--pad-script {path}: {error}";
        }

        return script is not null;
    }

    /// <summary>Reads a script; null with a message naming the line where it cannot be read.</summary>
    public static PadScript? Parse(IEnumerable<string> lines, out string error)
    {
        var script = new PadScript();
        error = "";
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Split('#', 2)[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 3 || !double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
            {
                error = $"line {n}: expected 'SECONDS CONTROL press|release|VALUE', not '{line}'";
                return null;
            }

            bool isPress = f[2] == "press";
            bool isRelease = f[2] == "release";
            int axis = Array.IndexOf(AxisNames, f[1]);
            var button = Binding.Parse("pad " + f[1]);
            if ((isPress || isRelease) && button.IsPad)
            {
                script.steps.Add((at, button.Index, -1, isPress ? 1f : 0f));
            }
            else if (axis >= 0 && float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
            {
                script.steps.Add((at, -1, axis, v));
            }
            else
            {
                error = $"line {n}: '{f[1]} {f[2]}' is no pad button press or release, nor an axis and a number";
                return null;
            }
        }

        // Stable: steps at the same moment keep their order in the file.
        var ordered = script.steps.Select((s, i) => (s, i)).OrderBy(p => p.s.At).ThenBy(p => p.i).Select(p => p.s).ToList();
        script.steps.Clear();
        script.steps.AddRange(ordered);
        return script;
    }

    /// <summary>Applies every step due by <paramref name="now"/>.</summary>
    public void Advance(double now)
    {
        while (next < steps.Count && steps[next].At <= now)
        {
            var (_, button, axis, value) = steps[next++];
            if (button >= 0)
            {
                var b = (PadButton)button;
                if (b is PadButton.LeftTrigger or PadButton.RightTrigger)
                {
                    axes[(int)(b == PadButton.LeftTrigger ? PadAxis.LeftTrigger : PadAxis.RightTrigger)] = value;
                }
                else
                {
                    down[button] = value > 0f;
                }
            }
            else
            {
                axes[axis] = value;
            }
        }
    }

    public bool IsDown(PadButton button) => down[(int)button];

    public float Axis(PadAxis axis) => axes[(int)axis];
}
