namespace Junction.Engine.Widgets;

/// <summary>A rectangle in screen pixels: top-left origin, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
