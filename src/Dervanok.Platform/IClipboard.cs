namespace Dervanok.Platform;

/// <summary>The system clipboard, for texts the player may want to paste elsewhere (an address the game could not open). Game thread.</summary>
public interface IClipboard
{
    void SetText(string text);
}
