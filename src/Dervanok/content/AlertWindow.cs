using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>The alert window template: a modal panel with a title, a text and a close button.</summary>
public static class AlertWindow
{
    public const string TemplatePath = "ui/alert";
    public const float Width = 400f;
    public const float Height = 210f;

    /// <summary>Each further open window sits this much lower and to the right, so stacked alerts stay visible.</summary>
    public const float CascadeStep = 18f;

    public static void Register(World world) => world.Templates.Register(TemplatePath, Build);

    public static SceneObject Build(World world)
    {
        int open = 0;
        foreach (var o in world.Objects)
        {
            if (!o.IsDestroyed && !o.IsMarkedForDestroy && o.Get<calert>() is not null)
            {
                open++;
            }
        }

        float shift = (open % 6) * CascadeStep;
        var ui = Ui.Top(world, "AlertWindow");
        ui.Fill(UIRect.Centered((ScreenInfo.LogicalWidth / 2f) + shift, (ScreenInfo.LogicalHeight / 2f) + shift, Width, Height), MenuStyle.Modal, UILayer.Alert);

        var title = ui.Label("AlertTitle", new UIRect(20, 14, Width - 40, 36), Words.None, MenuStyle.Heading.Sized(26f).Centered);
        var content = ui.Label("AlertContent", new UIRect(20, 56, Width - 40, 84), Words.None, MenuStyle.Body.Sized(19f).Centered);

        var window = ui.Root.Add<calert>();
        window.alerttitle = title;
        window.alertcontent = content;
        ui.Button("AlertClose", new UIRect((Width - 140f) / 2f, Height - 58f, 140f, 42f), GameTexts.Ok, window.CloseAlert, MenuStyle.Primary);
        return ui.Root;
    }
}
