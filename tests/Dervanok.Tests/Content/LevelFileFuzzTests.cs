using CsCheck;
using Dervanok.Content;
using Dervanok.Fuzz;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Tests.Content;

/// <summary>A level file a few edits away from a real one is read as a level or refused with a reason, never a crash.</summary>
[Collection(GameTestCollection.Name)]
public sealed class LevelFileFuzzTests
{
    private static readonly string[] Files = [.. LevelFiles.Files];

    [Fact]
    public void A_damaged_level_file_is_read_or_refused_with_a_reason()
    {
        FuzzCheck.RunText(FuzzText.NearOrAny(Files), text =>
        {
            var data = LevelData.Parse(text, out var error);
            if ((data is null) == (error.Length == 0))
            {
                throw new FuzzFailure($"level {(data is null ? "refused" : "read")} with error '{error}'");
            }
        },
        iterations: 3000);
    }

    [Fact]
    public void A_level_read_from_a_damaged_file_builds_and_runs()
    {
        FuzzCheck.RunText(FuzzText.Near(Files), text =>
        {
            if (LevelData.Parse(text, out _) is not { } data)
            {
                return;
            }

            using var d = GameHarness.Boot(new WorldOptions { Seed = 5 });
            d.World.Scenes.Register("Fuzzed", w =>
            {
                IntroScene.EnsureServices(w);
                LevelBuilder.Build(w, 1, data);
            });
            d.LoadScene("Fuzzed");
            d.StepSeconds(0.5f, 0.1f);
            StaticSlots.ResetAll();
        },
        iterations: 150);
    }
}
