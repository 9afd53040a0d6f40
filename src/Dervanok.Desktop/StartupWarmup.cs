using Dervanok.Content;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// Makes the slowest pieces of the first scene, its music (synthesised) and its painted backdrop,
/// on workers while the window is made, and hands them to the game in place of making them on the
/// first frame. Both are the same on every run; one the first frame asks for before its worker is
/// done is waited for (or made there, if its worker has not begun), never made twice.
/// </summary>
internal sealed class StartupWarmup
{
    private readonly Lazy<AudioClip> music = new(Sounds.MakeMusic, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Lazy<Picture> backdrop = new(IntroScene.PaintBackdrop, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts both on the thread pool.</summary>
    public void Start()
    {
        ThreadPool.QueueUserWorkItem(static m => _ = m.Value, music, preferLocal: false);
        ThreadPool.QueueUserWorkItem(static b => _ = b.Value, backdrop, preferLocal: false);
    }

    /// <summary>Puts them in the world's catalogues, over the makers the game's content registered.</summary>
    public void Offer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Clips.RegisterShared(Sounds.Music, () => music.Value);
        world.Pictures.RegisterShared(IntroScene.BackdropPicture, () => backdrop.Value);
    }
}
