using System.Globalization;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Ads;

/// <summary>
/// The simulated networks' screens: one full-canvas ad at a time (interstitial, rewarded video,
/// landing page) and banner strips, all UI objects kept across scenes at <see cref="UILayer.AdOverlay"/>,
/// above everything. A full-canvas ad holds game time under <see cref="AdNetwork.HoldReason"/>.
/// Countdowns run on real time. Game thread only.
/// </summary>
internal sealed class AdOverlays
{
    public const string RootName = "AdOverlay";
    public const string CloseName = "AdOverlayClose";
    public const string CreativeName = "AdOverlayCreative";
    public const string CountdownName = "AdOverlayCountdown";

    private static readonly Rgba Backdrop = new(10, 12, 18, 246);
    private static readonly Rgba BadgeColor = Rgba.FromHex(0xf2c230);
    private static readonly Rgba Ink = Rgba.FromHex(0x14181e);
    private static readonly Rgba Muted = Rgba.FromHex(0xa7b0bc);

    private readonly World world;
    private readonly SimulatedAdNetwork network;
    private Screen? current;

    public AdOverlays(World world, SimulatedAdNetwork network)
    {
        this.world = world;
        this.network = network;
    }

    public bool IsUp => current is not null;

    private static void NoClick()
    {
    }

    /// <summary>
    /// Puts up a full-canvas ad. <paramref name="closeAfter"/> seconds pass before its close control
    /// works; with <paramref name="rewardAfter"/> above 0 a countdown runs and <paramref name="onReward"/>
    /// is called when it reaches zero. <paramref name="onClosed"/> gets whether the reward was reached.
    /// </summary>
    public void Open(string title, string detail, Rgba tone, float closeAfter, float rewardAfter, Action? onCreativeClick, Action? onReward, Action<bool> onClosed)
    {
        if (current is not null)
        {
            throw new InvalidOperationException("a full-canvas ad is already up");
        }

        var s = new Screen(network, closeAfter, rewardAfter, onReward, onClosed);
        var root = world.CreateObject(RootName);
        root.KeepAcrossScenes();
        root.Add(new Panel { Rect = new UIRect(0, 0, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight), Color = Backdrop, CornerRadius = 0, Modal = true, SortOrder = UILayer.AdOverlay });
        AddBadge(world, root, new UIRect(16, 16, 84, 26), 15f, network.Say("TEST AD", "IKLAN UJI"));

        var creative = world.CreateObject(CreativeName, root);
        creative.Add(new Button
        {
            Rect = new UIRect(130, 96, 540, 230),
            Text = title,
            FontSize = 32,
            Normal = tone,
            Hover = tone,
            PressedColor = tone,
            TextColor = Rgba.White,
            OnClick = onCreativeClick ?? NoClick,
        });

        var unit = world.CreateObject("AdOverlayUnit", root);
        unit.Add(new Label { Rect = new UIRect(130, 338, 540, 26), Text = detail, FontSize = 16, Color = Muted, Align = TextAlign.Center });

        var countdown = world.CreateObject(CountdownName, root);
        s.Countdown = countdown.Add(new Label { Rect = new UIRect(130, 372, 540, 34), FontSize = 22, Color = Rgba.White, Align = TextAlign.Center });

        var close = world.CreateObject(CloseName, root);
        s.Close = close.Add(new Button
        {
            Rect = new UIRect(660, 14, 124, 38),
            FontSize = 18,
            Normal = Rgba.FromHex(0x2e3b4e),
            Hover = Rgba.FromHex(0x40536e),
            TextColor = Rgba.White,
            OnClick = Close,
        });

        s.Root = root;
        s.BuildTexts();
        current = s;
        world.Time.Hold(AdNetwork.HoldReason);
        s.Refresh();
    }

    /// <summary>Closes the full-canvas ad (its close control), when its close control works.</summary>
    public void Close()
    {
        var s = current;
        if (s is null || !s.CanClose)
        {
            return;
        }

        current = null;
        world.Destroy(s.Root);
        world.Time.Release(AdNetwork.HoldReason);
        s.OnClosed(s.Rewarded);
    }

    public void Advance(float realSeconds)
    {
        var s = current;
        if (s is null)
        {
            return;
        }

        s.Elapsed += realSeconds;
        if (!s.Rewarded && s.RewardAfter > 0f && s.Elapsed + 1e-4f >= s.RewardAfter)
        {
            s.Rewarded = true;
            s.OnReward?.Invoke();
        }

        s.Refresh();
    }

    /// <summary>The object of an ad's badge ("Ad" on a strip, "TEST AD" on a screen); its label is this name and "Text".</summary>
    public const string BadgeName = "AdBadge";

    /// <summary>Where a banner strip's "Ad" badge sits on it.</summary>
    internal static readonly UIRect StripBadge = new(6, 6, 34, 18);

    private string StripBadgeText => network.Say("Ad", "Iklan");

    /// <summary>How far a strip's clickable body stands in from its edge.</summary>
    private const float StripBodyMargin = 2f;

    /// <summary>A banner strip, hidden until shown; clicking it calls <paramref name="onClick"/>.</summary>
    public SceneObject NewStrip(string name, string text, Action onClick)
    {
        var root = world.CreateObject(name);
        root.KeepAcrossScenes();
        root.Add(new Panel { Color = new Rgba(250, 250, 250, 255), BorderColor = BadgeColor, CornerRadius = 0, SortOrder = UILayer.AdOverlay });
        var body = world.CreateObject(name + "Body", root);
        body.Add(new Button
        {
            Text = text,
            FontSize = 16,
            Normal = Rgba.FromHex(0x24507a),
            Hover = Rgba.FromHex(0x2d6496),
            PressedColor = Rgba.FromHex(0x1b3d5e),
            TextColor = Rgba.White,
            OnClick = onClick,

            // The text is centred beside the badge, not under it.
            LeftInset = StripBadge.X + StripBadge.Width + 2f - StripBodyMargin,
        });
        AddBadge(world, root, StripBadge, 12f, StripBadgeText);
        root.Hide();
        return root;
    }

    /// <summary>Places a strip and sizes its clickable body to it.</summary>
    public static void Place(SceneObject strip, UIRect rect)
    {
        strip.Require<Panel>().Rect = rect;
        var body = strip.Children[0].Require<Button>();
        body.Rect = new UIRect(StripBodyMargin, StripBodyMargin, rect.Width - (2 * StripBodyMargin), rect.Height - (2 * StripBodyMargin));
    }

    /// <summary>
    /// Sets a strip's text, and says its badge again, in the language of the moment it is shown:
    /// a strip is made once and outlives a change of language.
    /// </summary>
    public void SetText(SceneObject strip, string text)
    {
        strip.Children[0].Require<Button>().Text = text;
        if (strip.FindChild(BadgeName)?.FindChild(BadgeName + "Text")?.Get<Label>() is { } badge)
        {
            badge.Text = StripBadgeText;
        }
    }

    private static void AddBadge(World world, SceneObject parent, UIRect rect, float size, string text)
    {
        var badge = world.CreateObject(BadgeName, parent);
        badge.Add(new Panel { Rect = rect, Color = BadgeColor, CornerRadius = 4 });
        var label = world.CreateObject(BadgeName + "Text", badge);
        label.Add(new Label { Rect = new UIRect(0, 0, rect.Width, rect.Height), Text = text, FontSize = size, Color = Ink, Align = TextAlign.Center });
    }

    /// <summary>One full-canvas ad on screen.</summary>
    private sealed class Screen(SimulatedAdNetwork network, float closeAfter, float rewardAfter, Action? onReward, Action<bool> onClosed)
    {
        private readonly string skip = network.Say("Skip", "Lewati");
        private readonly string close = network.Say("Close", "Tutup");

        private string[] waitTexts = [];
        private int shown = int.MinValue;

        public float CloseAfter { get; } = closeAfter;

        public float RewardAfter { get; } = rewardAfter;

        public Action? OnReward { get; } = onReward;

        public Action<bool> OnClosed { get; } = onClosed;

        public SceneObject Root { get; set; } = null!;

        public Label Countdown { get; set; } = null!;

        public Button Close { get; set; } = null!;

        public float Elapsed { get; set; }

        public bool Rewarded { get; set; }

        public bool CanClose => Elapsed + 1e-4f >= CloseAfter;

        private float WaitFor => RewardAfter > 0f ? RewardAfter : CloseAfter;

        /// <summary>Every countdown text is made once, when the ad opens, so the countdown allocates nothing.</summary>
        public void BuildTexts()
        {
            int n = (int)MathF.Ceiling(WaitFor);
            waitTexts = new string[n + 1];
            for (int i = 1; i <= n; i++)
            {
                string s = i.ToString(CultureInfo.InvariantCulture);
                waitTexts[i] = RewardAfter > 0f
                    ? network.Say("Reward in " + s + " s", "Hadiah dalam " + s + " dtk")
                    : network.Say("You can close this ad in " + s + " s", "Iklan bisa ditutup dalam " + s + " dtk");
            }

            waitTexts[0] = RewardAfter > 0f ? network.Say("Reward earned", "Hadiah didapat") : "";
        }

        /// <summary>Moves the countdown and the close control on; labels change only when their second does.</summary>
        public void Refresh()
        {
            int left = (int)MathF.Ceiling(Math.Max(0f, WaitFor - Elapsed - 1e-4f));
            if (left == shown)
            {
                return;
            }

            shown = left;
            Countdown.Text = waitTexts[Math.Min(left, waitTexts.Length - 1)];
            bool canClose = CanClose;
            Close.Interactable = canClose;
            Close.Text = RewardAfter > 0f && !Rewarded ? skip : close;
            Close.Normal = canClose ? Rgba.FromHex(0x2e3b4e) : Rgba.FromHex(0x262b33);
            Close.TextColor = canClose ? Rgba.White : Muted;
        }
    }
}
