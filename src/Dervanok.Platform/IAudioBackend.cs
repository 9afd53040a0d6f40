namespace Dervanok.Platform;

/// <summary>What plays sound for real; the desktop host provides one, headless worlds none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void StopPlaying(AudioSource source);

    /// <summary>Called each frame for playing sources whose volume may have changed.</summary>
    void SetVolume(AudioSource source, float volume);
}
