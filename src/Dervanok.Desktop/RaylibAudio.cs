/*
 * Converts clips of float samples into raylib sounds and music streams, and keeps at most one
 * voice per source. Play finds, replaces or builds a source's voice and starts it; Update then has
 * to run each frame, since it refills the looping streams and copies each source's volume to its
 * voice. The voices are shared by all the calls, and Dispose gives them back to raylib before the
 * base sounds and the device.
 */
using System.Runtime.InteropServices;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Plays the world's audio sources through raylib. Each clip becomes one sound, made on first use;
/// each source plays through its own alias of it, so two sources can play one clip at once. Looping
/// sources stream their clip as music, which loops without a gap. Window thread only.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// A clip is converted once and its base sound kept until Dispose, because the aliases share
    /// its sample data.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> ended = [];
    private float master = 1f;

    private RaylibAudio()
    {
    }

    /// <summary>Opens the audio device; null (and one log line) when there is none, so the game runs silent.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("no audio device: the game runs without sound");
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            // A native library that is missing or lacks the function counts as having no device.
            Log.Info($"no audio device ({ex.Message}): the game runs without sound");
            return null;
        }

        return new RaylibAudio();
    }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(master);
        }
    }

    /// <summary>Encodes mono float samples as a 16-bit PCM WAV file in memory.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        int n = clip.Samples.Length;
        // The header takes 44 bytes and each sample two: 1000 samples make 2044 bytes, with 2036
        // in the RIFF size field (all but the first 8) and 2000 in the data size.
        var bytes = new byte[44 + (n * 2)];
        using var ms = new MemoryStream(bytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + (n * 2));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        // Bytes per second, then bytes per sample frame, then bits per sample, for one 16-bit
        // channel.
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (float s in clip.Samples)
        {
            w.Write(ToPcm(s));
        }

        return bytes;
    }

    /// <summary>
    /// Clamps before narrowing, so loud samples saturate instead of wrapping: 0.5 gives 16384, 1.5
    /// gives 32767 and -1.5 gives -32768.
    /// </summary>
    public static short ToPcm(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0)
        {
            return;
        }

        // A voice is tied to its clip and to its kind, so a change of either on the source needs a
        // new one; otherwise the old voice is started over.
        if (voices.TryGetValue(source, out var v) && (!ReferenceEquals(v.Clip, clip) || v.Looping != source.Loop))
        {
            Release(v);
            voices.Remove(source);
            v = null;
        }

        if (v is null)
        {
            v = source.Loop ? MakeMusic(clip) : MakeAlias(clip);
            // Nothing is stored on failure, so the next Play tries again.
            if (v is null)
            {
                return;
            }

            voices[source] = v;
        }

        // No clamped volume equals -1, so the comparison in SetVoiceVolume fails and the volume is
        // sent to raylib before the voice starts.
        v.Volume = -1f;
        ApplyVolume(source, v);
        if (v.Looping)
        {
            // Stopping rewinds the stream, so Play begins at the start even when it is already
            // playing.
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.PlaySound(v.Sound);
        }
    }

    public void StopPlaying(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            return;
        }

        if (v.Looping)
        {
            Raylib.StopMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
        }

        // A living source keeps its stopped voice for the next Play; a destroyed one has no
        // further use for it.
        if (source.IsDestroyed)
        {
            Release(v);
            voices.Remove(source);
        }
    }

    /// <summary>
    /// Lasts until the next Update or Play, which apply the source's own Volume again; without a
    /// voice it does nothing.
    /// </summary>
    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v))
        {
            SetVoiceVolume(v, volume);
        }
    }

    /// <summary>Once a frame: feeds music streams, follows volume changes, lets go of destroyed sources.</summary>
    public void Update()
    {
        ended.Clear();
        foreach (var (source, v) in voices)
        {
            if (source.IsDestroyed)
            {
                ended.Add(source);
                continue;
            }

            ApplyVolume(source, v);
            if (v.Looping)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
        }

        foreach (var s in ended)
        {
            Release(voices[s]);
            voices.Remove(s);
        }

        // Emptied again so that the list does not keep destroyed sources in memory until the next
        // frame.
        ended.Clear();
    }

    public void Dispose()
    {
        // Aliases go before the base sounds whose samples they play, and the device closes last.
        foreach (var v in voices.Values)
        {
            Release(v);
        }

        voices.Clear();
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void SetVoiceVolume(Voice v, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        // Skips the native call when nothing changed, as Update comes here for each living voice
        // every frame.
        if (v.Volume == volume)
        {
            return;
        }

        v.Volume = volume;
        if (v.Looping)
        {
            Raylib.SetMusicVolume(v.Music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    private static void ApplyVolume(AudioSource source, Voice v) => SetVoiceVolume(v, source.Volume);

    /// <summary>
    /// Leaves the voice in the map: the caller must remove it, or it could be released twice.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.Looping)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            if (v.WavMemory is not null)
            {
                // Only after the unload, since the stream reads this memory until then.
                NativeMemory.Free(v.WavMemory);
            }
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private Voice? MakeAlias(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var baseSound))
        {
            var pcm = new short[clip.Samples.Length];
            for (int i = 0; i < pcm.Length; i++)
            {
                pcm[i] = ToPcm(clip.Samples[i]);
            }

            // Pinned for the load only; raylib converts the samples into a buffer of its own.
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                baseSound = Raylib.LoadSoundFromWave(wave);
            }

            if (baseSound.FrameCount == 0)
            {
                Log.Error($"sound '{clip.Name}' could not be made");
                return null;
            }

            sounds[clip] = baseSound;
        }

        return new Voice { Clip = clip, Looping = false, Sound = Raylib.LoadSoundAlias(baseSound) };
    }

    private static Voice? MakeMusic(AudioClip clip)
    {
        // The stream reads the file in place while it plays, so the bytes live in native memory
        // that the garbage collector cannot move, until the stream is unloaded.
        var wav = ToWav(clip);
        byte* mem = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(mem, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, mem, wav.Length);
        }

        if (music.FrameCount == 0)
        {
            // No voice will own the bytes, so they are freed here; on success Release frees them.
            NativeMemory.Free(mem);
            Log.Error($"music '{clip.Name}' could not be made");
            return null;
        }

        music.Looping = true;
        return new Voice { Clip = clip, Looping = true, Music = music, WavMemory = mem };
    }

    /// <summary>
    /// Looping decides which half is in use: Music with WavMemory, or Sound alone.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Looping;
        public Sound Sound;
        public Music Music;
        public byte* WavMemory;
        public float Volume = -1f;
    }
}
