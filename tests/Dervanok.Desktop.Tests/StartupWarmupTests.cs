using Dervanok.Content;
using Dervanok.Testing;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The music and backdrop made while the window opens are what the game would have made on its
/// first frame, and the intro plays on them: the warm-up changes when they are made, nothing else.
/// </summary>
public sealed class StartupWarmupTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_intro_gets_the_music_and_backdrop_it_would_have_made(bool startedEarly)
    {
        var warmup = new StartupWarmup();
        if (startedEarly)
        {
            warmup.Start();
        }

        using var game = new GameHarness();
        warmup.Offer(game.World);
        game.Game.Open(IntroScene.Name);
        game.Driver.StepFrames(3, 0.1f);

        var music = game.World.Clips.Get(Sounds.Music)!;
        Assert.Equal(Sounds.MakeMusic().Samples, music.Samples);
        var backdrop = game.World.Pictures.Get(IntroScene.BackdropPicture)!;
        Assert.Equal(IntroScene.PaintBackdrop().Rgba, backdrop.Rgba);

        // The intro's own objects use those very ones.
        var source = game.World.FindAny("GameMusic")!.Components.OfType<Dervanok.Platform.AudioSource>().Single();
        Assert.Same(music, source.Clip);
        var image = game.World.FindAny("IntroScreen")!.Components.OfType<Dervanok.Platform.UI.Image>().First();
        Assert.Same(backdrop, image.Picture);
    }
}
