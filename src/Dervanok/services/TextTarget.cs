/*
 * Finds the text element on a scene object once, then lets callers such as Say read and write it
 * without knowing its kind.
 */
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Services;

/// <summary>The text-bearing element of an object: its label, or else its button or toggle caption.</summary>
internal readonly struct TextTarget
{
    private readonly Label? label;
    private readonly Button? button;
    private readonly Toggle? toggle;

    private TextTarget(Label? label, Button? button, Toggle? toggle)
    {
        this.label = label;
        this.button = button;
        this.toggle = toggle;
    }

    /// <summary>
    /// Also false for a default value, such as Say's field before its OnStart.
    /// </summary>
    public bool IsSet => label is not null || button is not null || toggle is not null;

    public static TextTarget On(SceneObject o) => new(o.Get<Label>(), o.Get<Button>(), o.Get<Toggle>());

    public string Text
    {
        get => label?.Text ?? button?.Text ?? toggle?.Text ?? "";
        set
        {
            // Only the first element present is written: with both a label and a button, the
            // button keeps its caption. With none, the value is dropped silently.
            if (label is not null)
            {
                label.Text = value;
            }
            else if (button is not null)
            {
                button.Text = value;
            }
            else if (toggle is not null)
            {
                toggle.Text = value;
            }
        }
    }
}
