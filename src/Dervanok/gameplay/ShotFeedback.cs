using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// What the shooter sees of his shots beside the Parts' own: a small aim mark at the centre of the
/// normal view (hidden while the scope is up or the bullet camera runs), a short hit mark over the
/// reticle when a bullet crosses a kill zone, and a flare where a bullet struck after a miss that
/// alarmed a soldier. Shown and hidden in real time, so slow motion does not stretch them.
/// </summary>
public sealed class ShotFeedback : Component
{
    public const string MissMarkName = "MissMark";

    /// <summary>How long the hit mark stays, in real seconds.</summary>
    public const float HitMarkSeconds = 0.4f;

    /// <summary>How long the miss flare stays, in game seconds.</summary>
    public const float MissMarkSeconds = 3f;

    /// <summary>The aim mark of the normal view.</summary>
    public SceneObject? aimMark;

    /// <summary>The hit mark over the reticle.</summary>
    public SceneObject? hitMark;

    /// <summary>The scope overlay: while it shows, the aim mark does not.</summary>
    public SceneObject? overlay;

    /// <summary>Where the flare's size is judged from (the scope's eye).</summary>
    public SceneObject? eye;

    public BulletCamera? bulletCamera;

    private float hitLeft;

    /// <summary>Hits shown so far.</summary>
    public int HitsShown { get; private set; }

    /// <summary>Misses shown so far, and where the last one struck.</summary>
    public int MissesShown { get; private set; }

    public Vector3 LastMiss { get; private set; }

    /// <summary>Shows the hit mark (a bullet crossed a kill zone).</summary>
    public void ShowHit()
    {
        HitsShown++;
        hitLeft = HitMarkSeconds;
        if (hitMark is not null && !hitMark.ActiveSelf)
        {
            hitMark.Show();
        }
    }

    /// <summary>Puts a flare where a bullet that alarmed a soldier struck.</summary>
    public void ShowMiss(Vector3 at)
    {
        MissesShown++;
        LastMiss = at;
        float d = eye is null ? 100f : Vector3.Distance(eye.Position, at);
        float s = MathF.Max(0.25f, d * 0.003f);
        var mark = World.CreateObject(MissMarkName);
        mark.Position = at;
        var glow = World.CreateObject("MissGlow", mark);
        glow.LocalScale = new Vector3(s);
        glow.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Rgba.FromHex(0xff7a2a), Unlit = true });
        var flare = World.CreateObject("MissFlare", mark);
        flare.LocalPosition = new Vector3(0, s * 2f, 0);
        flare.LocalScale = new Vector3(s * 0.25f, s * 4f, s * 0.25f);
        flare.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Rgba.FromHex(0xffc070), Unlit = true });
        mark.Add(new GameFlow.DestroyAfterSeconds { timer = MissMarkSeconds });
    }

    protected override void OnFrame()
    {
        if (hitLeft > 0f)
        {
            hitLeft -= Time.UnscaledDeltaTime;
            if (hitLeft <= 0f)
            {
                hitMark?.Hide();
            }
        }

        if (aimMark is not null)
        {
            bool show = (overlay is null || !overlay.ActiveSelf) && bulletCamera is not { Active: true };
            if (show != aimMark.ActiveSelf)
            {
                if (show)
                {
                    aimMark.Show();
                }
                else
                {
                    aimMark.Hide();
                }
            }
        }
    }
}
