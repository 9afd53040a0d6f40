using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Kit;

/// <summary>
/// The UI kit: builds the controls of a panel under one object, each from its words and a style,
/// so a builder reads as the layout it makes:
/// <code>
/// var box = Ui.Top(world, "PauseMenu").Box("PauseBox", rect, MenuStyle.Card);
/// box.Label("PauseTitle", new UIRect(0, 16, 320, 44), GameTexts.Paused, MenuStyle.Heading.Sized(32f).Centered);
/// box.Button("PauseResume", new UIRect(50, 76, 220, 46), GameTexts.Resume, controller.Resume, MenuStyle.Primary);
/// </code>
/// Every control is a new object named as given under <see cref="Root"/>; its text follows the
/// language (see <see cref="Words"/>).
/// </summary>
public readonly struct Ui
{
    private readonly SceneObject? root;

    public Ui(World world, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(root);
        World = world;
        this.root = root;
    }

    private Ui(World world)
    {
        World = world;
        root = null;
    }

    public World World { get; }

    /// <summary>The object the controls are built under (none for <see cref="Scene"/>).</summary>
    public SceneObject Root => root ?? throw new InvalidOperationException("controls built on the scene have no common object");

    /// <summary>Builds controls as objects at the top of the scene.</summary>
    public static Ui Scene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new Ui(world);
    }

    /// <summary>A new object at the top of the scene (or under <paramref name="parent"/>) to build on.</summary>
    public static Ui Top(World world, string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new Ui(world, world.CreateObject(name, parent));
    }

    /// <summary>Builds on an object that already exists.</summary>
    public static Ui On(World world, SceneObject root) => new(world, root);

    /// <summary>A child object with no element of its own: a group shown and hidden together.</summary>
    public Ui Group(string name) => new(World, World.CreateObject(name, root));

    /// <summary>A child object holding a panel; controls built on the result sit inside it.</summary>
    public Ui Box(string name, UIRect rect, PanelStyle style, int sortOrder = 0)
    {
        var box = Group(name);
        box.Fill(rect, style, sortOrder);
        return box;
    }

    /// <summary>A panel on <see cref="Root"/> itself.</summary>
    public Panel Fill(UIRect rect, PanelStyle style, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(style);
        var p = Root.Add<Panel>();
        p.Rect = rect;
        p.Color = style.Color;
        p.BorderColor = style.Border;
        p.CornerRadius = style.Radius;
        p.Modal = style.Modal;
        p.SortOrder = sortOrder;
        return p;
    }

    public Label Label(string name, UIRect rect, Words words, LabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var o = World.CreateObject(name, root);
        var l = o.Add<Label>();
        l.Rect = rect;
        Apply(l, style);
        words.Attach(o);
        return l;
    }

    public Button Button(string name, UIRect rect, Words words, Action? onClick, ButtonStyle style, Words hint = default)
    {
        ArgumentNullException.ThrowIfNull(style);
        var o = World.CreateObject(name, root);
        var b = o.Add<Button>();
        b.Rect = rect;
        b.OnClick = onClick;
        Apply(b, style);
        words.Attach(o);
        if (hint.Now.Length > 0)
        {
            hint.AttachHint(b);
        }

        return b;
    }

    public Toggle Toggle(string name, UIRect rect, Words words, Action<bool> changed, ToggleStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var o = World.CreateObject(name, root);
        var t = o.Add<Toggle>();
        t.Rect = rect;
        t.OnChanged = changed;
        t.FontSize = style.Size;
        t.BoxColor = style.Box;
        t.OnColor = style.On;
        t.MarkColor = style.Mark;
        t.HoverColor = style.Hover;
        t.TextColor = style.Text;
        words.Attach(o);
        return t;
    }

    /// <summary>A one-line text field; its placeholder is shown in the language of the moment it is built.</summary>
    public InputField Field(string name, UIRect rect, Words placeholder, FieldStyle style, int characterLimit = 0)
    {
        ArgumentNullException.ThrowIfNull(style);
        var o = World.CreateObject(name, root);
        var f = o.Add<InputField>();
        f.Rect = rect;
        f.CharacterLimit = characterLimit;
        f.Placeholder = placeholder.Now;
        f.FontSize = style.Size;
        f.BackColor = style.Back;
        f.TextColor = style.Text;
        f.PlaceholderColor = style.Placeholder;
        f.BorderColor = style.Border;
        f.HoverBorderColor = style.HoverBorder;
        f.FocusColor = style.Focus;
        return f;
    }

    public Image Image(string name, UIRect rect, Picture? picture, bool preserveAspect = true)
    {
        var o = World.CreateObject(name, root);
        return o.Add(new Image { Rect = rect, Picture = picture, PreserveAspect = preserveAspect });
    }

    /// <summary>Gives a label a style (also one built elsewhere).</summary>
    public static void Apply(Label label, LabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(style);
        label.FontSize = style.Size;
        label.Color = style.Color;
        label.Align = style.Align;
        label.Shadow = style.Shadow;
        label.MiddleVertically = style.Middle;
    }

    /// <summary>Gives a button a style (also one built elsewhere).</summary>
    public static void Apply(Button button, ButtonStyle style)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(style);
        button.FontSize = style.Size;
        button.Normal = style.Normal;
        button.Hover = style.Hover;
        button.PressedColor = style.Pressed;
        button.TextColor = style.Text;
    }
}
