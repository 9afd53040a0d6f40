namespace Dervanok.Desktop.Tests;

/// <summary>A rectangle of the 800×480 canvas, in canvas pixels, where a screenshot is checked.</summary>
public readonly record struct UiBox(int X, int Y, int W, int H);
