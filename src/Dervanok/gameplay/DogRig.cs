using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>Poses a dog figure from its "isChasing" parameter: legs gallop and the body bobs while it chases; it stands with a wagging tail otherwise.</summary>
public sealed class DogRig : Component
{
    public SceneObject? body;
    public SceneObject? tail;
    public SceneObject?[] frontLegs = [];
    public SceneObject?[] backLegs = [];

    private Animator? anim;
    private float phase;
    private float bodyY;

    /// <summary>Whether the figure runs (what the player sees).</summary>
    public bool IsRunning { get; private set; }

    protected override void OnStart()
    {
        anim = Get<Animator>();
        bodyY = body?.LocalPosition.Y ?? 0f;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        IsRunning = anim?.GetBool(EnemyAnimController.ChasingParameter) ?? false;
        phase += dt * (IsRunning ? 14f : 3f);
        float swing = IsRunning ? 40f * MathF.Sin(phase) : 0f;
        foreach (var leg in frontLegs)
        {
            leg?.LocalEulerAngles = new System.Numerics.Vector3(swing, 0f, 0f);
        }

        foreach (var leg in backLegs)
        {
            leg?.LocalEulerAngles = new System.Numerics.Vector3(-swing, 0f, 0f);
        }

        if (body is not null)
        {
            var p = body.LocalPosition;
            body.LocalPosition = p with { Y = bodyY + (IsRunning ? 0.06f * MathF.Abs(MathF.Sin(phase)) : 0f) };
        }

        tail?.LocalEulerAngles = new System.Numerics.Vector3(IsRunning ? -20f : -45f, 35f * MathF.Sin(phase * 2f), 0f);
    }
}
