using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>Shows the app's version on the label of its own object.</summary>
public sealed class VersionInfo : Component
{
    protected override void OnStart()
    {
        var label = Owner.Get<Label>();
        if (label is null)
        {
            Log.Error($"'{Owner.Name}' has a VersionInfo but no label");
            return;
        }

        label.Text = World.App.Version;
    }
}
