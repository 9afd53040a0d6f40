using System.Globalization;

namespace Dervanok.CrashRun;

/// <summary>One line of the writer's report: "try|done", the key, "s" or "i", the value; tab-separated (values hold no tabs or line ends).</summary>
internal readonly record struct Line(string Kind, string Key, object Value)
{
    public static string Format(string kind, string key, object value) =>
        value is int n
            ? string.Create(CultureInfo.InvariantCulture, $"{kind}\t{key}\ti\t{n}")
            : $"{kind}\t{key}\ts\t{value}";

    public static Line? Parse(string line)
    {
        var parts = line.Split('\t', 4);
        if (parts.Length != 4)
        {
            return null;
        }

        object value = parts[2] == "i" ? int.Parse(parts[3], CultureInfo.InvariantCulture) : parts[3];
        return new Line(parts[0], parts[1], value);
    }
}
