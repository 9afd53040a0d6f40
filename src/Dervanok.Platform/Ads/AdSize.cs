namespace Dervanok.Platform.Ads;

/// <summary>A banner size in canvas pixels; <see cref="FullWidth"/> asks for the canvas width at the height the SDK picks.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Width 0 stands for "as wide as the canvas".</summary>
    public static AdSize FullWidth => new(0, 0);

    public bool IsFullWidth => Width == 0;
}
