using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// A size floor for a soldier in the normal view: far out, where his figure would be a speck of
/// a few pixels, a plain block of his uniform's colour, as tall as <see cref="MinPixels"/> on the
/// 480-pixel canvas and a third as wide (lying flat for a crawler), stands in his place so a
/// newcomer can find him without the scope. Nearer, where he is larger than that, and whenever
/// the scope or the bullet camera shows, or once he is down, it is hidden. Only drawn: no volume.
/// </summary>
public sealed class SizeFloor : Component
{
    /// <summary>The least height on the canvas a standing soldier is drawn with, unscoped.</summary>
    public const float MinPixels = 9f;

    /// <summary>A standing soldier's height, and a crawler's.</summary>
    public const float StandingHeight = 1.8f;
    public const float ProneHeight = 0.45f;

    public Camera? mainCamera;

    /// <summary>While this shows (the scope overlay), the floor is hidden.</summary>
    public SceneObject? overlay;

    public BulletCamera? bulletCamera;

    public Rgba color = Rgba.FromHex(0x4a4630);

    private SceneObject? block;
    private Terrorist? soldier;
    private Animator? anim;

    /// <summary>Whether the stand-in shows this frame (tests).</summary>
    public bool Showing => block is not null && block.ActiveSelf;

    protected override void OnStart()
    {
        soldier = Get<Terrorist>();
        anim = Get<Animator>();
        block = World.CreateObject("SizeFloor", Owner);
        block.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        block.Hide();
    }

    protected override void OnFrame()
    {
        if (block is null || mainCamera is null)
        {
            return;
        }

        bool prone = soldier is not null && soldier.mode == 3;
        float height = prone ? ProneHeight : StandingHeight;
        var eye = mainCamera.Owner.Position;
        float d = Vector3.Distance(eye, Owner.Position);
        float tanHalf = MathF.Tan(Math.Clamp(mainCamera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad / 2f);
        float floor = MinPixels * 2f * tanHalf * d / ScreenInfo.LogicalHeight;
        bool down = anim is not null && Terrorist.DeathOf(anim) is not null;
        bool show = !down && (overlay is null || !overlay.ActiveSelf) && bulletCamera is not { Active: true } && floor > StandingHeight;
        if (show != block.ActiveSelf)
        {
            if (show)
            {
                block.Show();
            }
            else
            {
                block.Hide();
            }
        }

        if (!show)
        {
            return;
        }

        // Lying flat for a crawler, upright otherwise; set a little behind him, so the figure
        // itself shows in front where it is drawn at all.
        var size = prone ? new Vector3(floor * 0.5f, floor * ProneHeight / StandingHeight, floor * 1.1f) : new Vector3(floor / 3f, floor, floor / 3f);
        var scale = Owner.LossyScale;
        block.LocalScale = new Vector3(size.X / MathF.Max(scale.X, 1e-3f), size.Y / MathF.Max(scale.Y, 1e-3f), size.Z / MathF.Max(scale.Z, 1e-3f));
        var away = Vector3.Normalize(Owner.Position - eye) * (floor * 0.2f);
        block.Position = Owner.Position + away + new Vector3(0, (size.Y / 2f) - (prone ? 0f : (floor - height) * 0.15f), 0);
    }
}
