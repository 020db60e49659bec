namespace Base;

/// <summary>The pool names of the effects pool.</summary>
public enum Enum_Particles
{
    /// <summary>Exhaust smoke.</summary>
    SmokeEgzoz = 0,

    /// <summary>The white smoke burst of a crash.</summary>
    SmokeExplosionWhite = 1,
}
