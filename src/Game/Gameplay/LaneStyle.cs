using Junction.Engine;

namespace Junction.Game.Gameplay;

/// <summary>The look of a lane colour: body and cabin colour and its mark.</summary>
/// <param name="Body">The cars' body colour, also the arrow's tint.</param>
/// <param name="Cabin">The cars' cabin colour, a darker shade of the body.</param>
/// <param name="Mark">The shape on the roof and the arrow.</param>
/// <param name="Ink">The mark's colour, chosen to stand out on the body.</param>
/// <param name="Name">The body colour in a player's words ("red", "light blue"), as the cards name the lane.</param>
public readonly record struct LaneStyle(Color Body, Color Cabin, LaneMark Mark, Color Ink, string Name);
