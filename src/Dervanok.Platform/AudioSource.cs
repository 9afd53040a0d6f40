using Dervanok.Platform.Physics;

namespace Dervanok.Platform;

/// <summary>
/// Plays a clip. The playing state is kept here in real time, so headless and windowed runs agree:
/// a source plays for its clip's length (forever when looping) or until stopped.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Start playing when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>How many times playback was started; tests use it to see a restart.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its start, restarting it if it plays.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        PlaybackTime = 0f;
        PlayCount++;
        World.Audio?.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        PlaybackTime = 0f;
        World.Audio?.StopPlaying(this);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDestroyed()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            World.Audio?.StopPlaying(this);
        }
    }

    protected internal override void OnFrame() => Advance(Time.UnscaledDeltaTime);

    internal void Advance(float realSeconds)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        PlaybackTime += realSeconds;
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f)
            {
                PlaybackTime %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
                PlaybackTime = 0f;
            }
        }
    }
}
