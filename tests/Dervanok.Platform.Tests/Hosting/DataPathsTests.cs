/*
 * Checks which data and state folders DataPaths chooses. The theory hands it an environment lookup
 * and a system kind, so its rows give the same result on any machine and read no real variables.
 * The other test asks for the defaults of the machine it runs on, where only their form can be
 * checked.
 */
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform.Tests.Hosting;

public sealed class DataPathsTests
{
    /// <summary>
    /// Empty and relative XDG values count as unset and fall back to folders under HOME. On MacOS
    /// the XDG values are ignored, and data and state share one folder.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string> Folders => new()
    {
        // os, XDG_DATA_HOME, XDG_STATE_HOME, expected data folder, expected state folder
        { "Linux", null, null, "/home/ayu/.local/share/dervanok", "/home/ayu/.local/state/dervanok" },
        { "Linux", "/srv/data", "/srv/state", "/srv/data/dervanok", "/srv/state/dervanok" },
        { "Linux", "", "", "/home/ayu/.local/share/dervanok", "/home/ayu/.local/state/dervanok" },
        { "Linux", "relative/data", "relative/state", "/home/ayu/.local/share/dervanok", "/home/ayu/.local/state/dervanok" },
        { "MacOS", "/srv/data", "/srv/state", "/home/ayu/Library/Application Support/dervanok", "/home/ayu/Library/Application Support/dervanok" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Folders_follow_the_platform_rules(string os, string? dataHome, string? stateHome, string data, string state)
    {
        var kind = Enum.Parse<DataPaths.OsKind>(os);
        string? Env(string name) => name switch
        {
            "HOME" => "/home/ayu",
            "XDG_DATA_HOME" => dataHome,
            "XDG_STATE_HOME" => stateHome,
            _ => null,
        };

        Assert.Equal(data, DataPaths.DataDir(Env, kind));
        Assert.Equal(state, DataPaths.StateDir(Env, kind));
    }

    [Fact]
    public void Default_folders_of_this_machine_are_absolute_and_end_in_the_game_folder()
    {
        foreach (var dir in (string[])[DataPaths.DefaultDataDir(), DataPaths.DefaultStateDir()])
        {
            Assert.True(Path.IsPathRooted(dir), dir);
            // GetFileName gives an empty string after a trailing separator, so the folder must
            // also end without one.
            Assert.Equal(DataPaths.AppFolderName, Path.GetFileName(dir));
        }
    }
}
