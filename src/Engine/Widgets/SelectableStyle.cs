namespace Junction.Engine.Widgets;

/// <summary>The looks of a selectable in its states: tints multiplied into its graphic's colour.</summary>
/// <remarks>Kept apart from the widget so that one style can serve many.</remarks>
public sealed record SelectableStyle
{
    /// <summary>The shared default style.</summary>
    public static readonly SelectableStyle Default = new();

    /// <summary>Tint at rest.</summary>
    public Color Normal { get; init; } = Color.White;

    /// <summary>Tint while the pointer hovers over it.</summary>
    public Color Hover { get; init; } = new(0.92f, 0.92f, 0.92f);

    /// <summary>Tint while pressed.</summary>
    public Color Pressed { get; init; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint while not interactable.</summary>
    public Color Disabled { get; init; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Scale of the drawn rectangle while pressed (1 for none).</summary>
    public float PressedScale { get; init; } = 0.96f;
}
