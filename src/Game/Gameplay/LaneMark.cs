namespace Junction.Game.Gameplay;

/// <summary>The mark each lane colour carries on its cars' roofs and its arrow, so lanes are told apart without colour.</summary>
public enum LaneMark
{
    /// <summary>A round disc.</summary>
    Disc,

    /// <summary>A plus sign.</summary>
    Cross,

    /// <summary>One stripe along the car.</summary>
    Stripe,

    /// <summary>Two bars across the car.</summary>
    Bars,

    /// <summary>Two small discs side by side.</summary>
    Dots,

    /// <summary>A square turned on its corner.</summary>
    Diamond,

    /// <summary>A T: a bar across with a stripe below it.</summary>
    Tee,

    /// <summary>A hollow square.</summary>
    Frame,
}
