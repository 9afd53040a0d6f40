/*
 * Checks that out-of-range settings are clamped and that a second PlayerSettings on the same store
 * reads them back.
 */
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.GameFlow;

public sealed class SettingsTests
{
    [Fact]
    public void Settings_are_clamped_and_kept_in_the_store()
    {
        var prefs = new MemoryPrefs();
        var s = new PlayerSettings(prefs);
        Assert.Equal(PlayerSettings.DefaultVolumePercent, s.VolumePercent);
        int v = PlayerSettings.Version;
        s.VolumePercent = 150;
        s.SensitivityPercent = 1;
        s.InvertY = true;
        var again = new PlayerSettings(prefs);
        Assert.Equal(100, again.VolumePercent);
        Assert.Equal(10, again.SensitivityPercent);
        Assert.True(again.InvertY);
        Assert.False(again.FullScreen);
        // Version is static and shared by all instances, so the test asks only that it grew, not
        // by how much.
        Assert.True(PlayerSettings.Version > v);
    }
}
