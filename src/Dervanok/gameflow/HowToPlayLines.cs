using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>Keeps the main menu's how-to-play lines on the controls the player bound (rebinding in the settings changes them at once).</summary>
public sealed class HowToPlayLines : Component
{
    public Label[] english = new Label[4];
    public Label[] indonesian = new Label[4];
    private int seen = -1;

    protected override void OnStart() => seen = Input.Actions.Version;

    protected override void OnFrame()
    {
        var map = Input.Actions;
        if (map.Version == seen)
        {
            return;
        }

        seen = map.Version;
        for (int i = 0; i < english.Length; i++)
        {
            english[i].Text = "• " + ControlNames.HowToPlay(i, map, indonesian: false);
            indonesian[i].Text = "• " + ControlNames.HowToPlay(i, map, indonesian: true);
        }
    }
}
