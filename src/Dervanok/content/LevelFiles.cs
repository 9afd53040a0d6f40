using System.Globalization;
using System.Reflection;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The level data files (levels/level1.json, level2.json, …, embedded in the game): found in level
/// order and read into <see cref="LevelData"/>. A gap in the numbering ends the run of levels there.
/// </summary>
public static class LevelFiles
{
    public const string ResourcePrefix = "levels/level";

    private static List<string>? files;

    /// <summary>The level files' texts in level order (level 1 first).</summary>
    public static IReadOnlyList<string> Files => files ??= ReadFiles();

    public static int Count => Files.Count;

    /// <summary>The data of level <paramref name="level"/> (1-based); null, logged, when it is missing or unusable.</summary>
    public static LevelData? Load(int level)
    {
        if (level < 1 || level > Files.Count)
        {
            Log.Error($"level {level} has no data file");
            return null;
        }

        var data = LevelData.Parse(Files[level - 1], out var error);
        if (data is null)
        {
            Log.Error($"level {level} data file is unusable: {error}");
        }

        return data;
    }

    private static List<string> ReadFiles()
    {
        var asm = typeof(LevelFiles).Assembly;
        var found = new List<(int Number, string Name)>();
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (name.StartsWith(ResourcePrefix, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(ResourcePrefix.Length, name.Length - ResourcePrefix.Length - 5), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                found.Add((number, name));
            }
        }

        found.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        var texts = new List<string>(found.Count);
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].Number != i + 1)
            {
                Log.Error($"level files stop at level {i}: the next file is level {found[i].Number}");
                break;
            }

            texts.Add(ReadResource(asm, found[i].Name));
        }

        return texts;
    }

    private static string ReadResource(Assembly asm, string name)
    {
        using var stream = asm.GetManifestResourceStream(name);
        if (stream is null)
        {
            return "";
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
