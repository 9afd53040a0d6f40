namespace Dervanok.Desktop;

/// <summary>
/// A text broken into lines that fit a width, as codepoints ready to hand to the font drawer. Made
/// when a text, size or width changes and kept, so drawing a label each frame copies nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<(int Start, int Count, float Width)> lines = [];

    public string Source { get; private set; } = "";

    public float FontSize { get; private set; }

    public float MaxWidth { get; private set; }

    public int Stamp { get; private set; } = -1;

    /// <summary>Moves each time the layout is built again, so what was drawn from an older one is known to be stale.</summary>
    public int Version { get; private set; }

    public int[] Codepoints { get; private set; } = [];

    /// <summary>How far the pen moves for each codepoint at <see cref="FontSize"/>, in canvas units (0 for a line break).</summary>
    public float[] Advances { get; private set; } = [];

    public List<(int Start, int Count, float Width)> Lines => lines;

    public float Width { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/>: explicit line breaks always break; with a positive
    /// <paramref name="maxWidth"/> words wrap, and a word longer than the line breaks inside.
    /// </summary>
    public void Build(string text, float fontSize, float maxWidth, Func<int, float> advance, int stamp = 0)
    {
        Version++;
        Source = text;
        FontSize = fontSize;
        MaxWidth = maxWidth;
        Stamp = stamp;
        var cps = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp == '\r')
            {
                continue;
            }

            cps.Add(cp == '\t' ? ' ' : cp);
        }

        Codepoints = [.. cps];
        Advances = new float[Codepoints.Length];
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Advances[i] = Codepoints[i] == '\n' ? 0f : advance(Codepoints[i]);
        }

        lines.Clear();
        Width = 0f;
        int start = 0;
        float w = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < Codepoints.Length; i++)
        {
            int cp = Codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i - start, w);
                start = i + 1;
                w = 0f;
                lastSpace = -1;
                continue;
            }

            float a = Advances[i];
            if (maxWidth > 0f && w + a > maxWidth && i > start)
            {
                if (cp == ' ')
                {
                    // The space that overflows ends the line and is not drawn.
                    AddLine(start, i - start, w);
                    start = i + 1;
                    w = 0f;
                    lastSpace = -1;
                    continue;
                }

                if (lastSpace > start)
                {
                    AddLine(start, lastSpace - start, widthAtSpace);
                    start = lastSpace + 1;
                    w = 0f;
                    for (int k = start; k < i; k++)
                    {
                        w += Advances[k];
                    }
                }
                else
                {
                    AddLine(start, i - start, w);
                    start = i;
                    w = 0f;
                }

                lastSpace = -1;
            }

            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = w;
            }

            w += a;
        }

        AddLine(start, Codepoints.Length - start, w);
    }

    private void AddLine(int start, int count, float width)
    {
        lines.Add((start, count, width));
        Width = MathF.Max(Width, width);
    }
}
