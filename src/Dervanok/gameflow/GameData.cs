namespace Dervanok.GameFlow;

/// <summary>The player's level progress, stored as compact JSON under "brevakto".</summary>
public sealed class GameData
{
    /// <summary>The highest level the player may play; levels are numbered from 1.</summary>
    public int unlockedlevel;

    /// <summary>The level the selector shows and play opens; the level being played while a level runs.</summary>
    public int selectedlevel;
}
