using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The game's sounds, made in code: a rifle shot, a bullet impact and a music loop whose end runs
/// into its start without a seam. Registered as the clips "shot", "impact" and "music".
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;
    public const string Shot = "shot";
    public const string Impact = "impact";
    public const string Music = "music";

    /// <summary>Beats per minute of the music loop; the loop is four bars of four beats.</summary>
    public const float MusicTempo = 92f;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Clips.RegisterShared(Shot, MakeShot);
        world.Clips.RegisterShared(Impact, MakeImpact);
        world.Clips.RegisterShared(Music, MakeMusic);
    }

    /// <summary>A sharp crack, a low boom and a rolling echo.</summary>
    public static AudioClip MakeShot()
    {
        var s = new float[(int)(SampleRate * 1.1f)];
        var noise = new Noise(7);
        float low = 0f, tail = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            float crack = n * MathF.Exp(-t / 0.012f);
            float freq = 45f + (95f * MathF.Exp(-t / 0.05f));
            phase += 2f * MathF.PI * freq / SampleRate;
            float boom = MathF.Sin(phase) * MathF.Exp(-t / 0.16f);
            low += (n - low) * 0.08f;
            tail += (low - tail) * 0.3f;
            float echo = tail * 2.2f * MathF.Exp(-t / 0.38f) * Math.Clamp((t - 0.01f) * 40f, 0f, 1f);
            s[i] = (crack * 0.8f) + (boom * 0.75f) + echo;
        }

        Normalize(s, 0.9f);
        return new AudioClip(Shot, SampleRate, s);
    }

    /// <summary>A dull thud with a spray of grit.</summary>
    public static AudioClip MakeImpact()
    {
        var s = new float[(int)(SampleRate * 0.4f)];
        var noise = new Noise(11);
        float bp = 0f, bp2 = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 55f + (80f * MathF.Exp(-t / 0.03f));
            phase += 2f * MathF.PI * freq / SampleRate;
            float thud = MathF.Sin(phase) * MathF.Exp(-t / 0.07f);
            float n = noise.Next();
            bp += (n - bp) * 0.35f;
            bp2 += (bp - bp2) * 0.35f;
            float grit = (bp - bp2) * 3f * MathF.Exp(-t / 0.09f);
            s[i] = (thud * 0.9f) + grit;
        }

        Normalize(s, 0.8f);
        return new AudioClip(Impact, SampleRate, s);
    }

    /// <summary>
    /// Four bars of a calm minor progression: a pad, a bass line and a soft tick. Every note is
    /// written modulo the loop length, so tails that run past the end sound at the start and the
    /// loop has no seam.
    /// </summary>
    public static AudioClip MakeMusic()
    {
        float beat = 60f / MusicTempo;
        int length = (int)MathF.Round(beat * 16f * SampleRate);
        var s = new float[length];

        // A minor, F major, C major, G major: one bar each.
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f],
            [196.00f, 261.63f, 329.63f],
            [196.00f, 246.94f, 293.66f],
        ];
        float[] bass = [110.00f, 87.31f, 130.81f, 98.00f];
        for (int bar = 0; bar < 4; bar++)
        {
            int start = (int)(bar * 4 * beat * SampleRate);
            foreach (float f in chords[bar])
            {
                AddNote(s, start, 4.6f * beat, f, 0.11f, attack: 0.35f, release: 1.2f, harmonics: 3);
            }

            for (int b = 0; b < 4; b++)
            {
                int at = start + (int)(b * beat * SampleRate);
                AddNote(s, at, beat * 0.8f, bass[bar], b == 0 ? 0.22f : 0.15f, attack: 0.01f, release: 0.25f, harmonics: 2);
            }
        }

        var noise = new Noise(3);
        for (int b = 0; b < 16; b++)
        {
            int at = (int)((b + 0.5f) * beat * SampleRate);
            float prev = 0f;
            int n = (int)(0.05f * SampleRate);
            for (int i = 0; i < n; i++)
            {
                float x = noise.Next();
                float hi = x - prev;
                prev = x;
                s[(at + i) % length] += hi * 0.035f * MathF.Exp(-i / (0.012f * SampleRate));
            }
        }

        Normalize(s, 0.6f);
        return new AudioClip(Music, SampleRate, s);
    }

    private static void AddNote(float[] s, int start, float seconds, float freq, float amp, float attack, float release, int harmonics)
    {
        int n = (int)((seconds + release) * SampleRate);

        // The sine and cosine of the note's phase turn by one sample's angle each step (a rotation,
        // in doubles so it keeps its length over a note): no sine to work out per sample, and the
        // music is made while the game starts.
        double step = 2.0 * Math.PI * freq / SampleRate;
        double rs = Math.Sin(step), rc = Math.Cos(step);
        double ps = 0.0, pc = 1.0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = t < attack ? t / attack : t < seconds ? 1f : MathF.Max(0f, 1f - ((t - seconds) / release));
            float s1 = (float)ps, c1 = (float)pc;

            // The harmonics from the same sine and cosine: sin 2x = 2 sin x cos x, sin 3x = sin x (3 - 4 sin² x).
            float v = s1;
            if (harmonics >= 2)
            {
                v += 2f * s1 * c1 / 4f;
            }

            if (harmonics >= 3)
            {
                v += s1 * (3f - (4f * s1 * s1)) / 9f;
            }

            s[(start + i) % s.Length] += v * amp * env;
            double ns = (ps * rc) + (pc * rs);
            pc = (pc * rc) - (ps * rs);
            ps = ns;
        }
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    /// <summary>Repeatable white noise in -1..1, so the sounds are the same on every run.</summary>
    private struct Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed * 2654435761u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
