using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>Keeps its object's text showing the current language's form of <see cref="defaultText"/>, every frame.</summary>
public sealed class Say : Component
{
    public string defaultText = "Default Text";

    private TextTarget currentText;
    private bool warned;

    protected override void OnStart()
    {
        currentText = TextTarget.On(Owner);
        if (!currentText.IsSet)
        {
            Log.Error($"'{Owner.Name}' has a Say but no label to show it on");
        }
    }

    protected override void OnFrame()
    {
        var service = GameLanguage.gl;
        if (service is null)
        {
            if (!warned)
            {
                warned = true;
                Log.Error($"'{Owner.Name}' Say: the language service has not started; showing the English text");
            }

            currentText.Text = defaultText;
            return;
        }

        // The label compares before it stores, so an unchanged text costs nothing here.
        currentText.Text = service.Say(defaultText);
    }
}
