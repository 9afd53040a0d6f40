namespace Dervanok.Platform;

/// <summary>
/// Game code that threw where the world caught it: a component in one of its hooks (the object's
/// name, the component's type, the hook), or a scene or template builder (its name, "scene" or
/// "template", "build"), and what was thrown.
/// </summary>
public sealed record ComponentFailure(string ObjectName, string ComponentType, string Hook, Exception Exception)
{
    public override string ToString() => $"'{ObjectName}' {ComponentType} failed in {Hook}: {Exception.GetType().Name}: {Exception.Message}";
}
