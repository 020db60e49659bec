namespace Junction.Engine.Rendering;

/// <summary>A named animation state: a looping bob and pulse.</summary>
/// <param name="Name">The state's name, as given to <see cref="Animator.Play"/>.</param>
/// <param name="Length">Seconds of one cycle.</param>
/// <param name="Loop">Whether the state repeats; a state that does not holds its last pose.</param>
/// <param name="Bob">Largest offset in world units along world up.</param>
/// <param name="Pulse">Largest relative change of the drawn size (0.1 is plus or minus ten per cent).</param>
public sealed record AnimatorState(string Name, float Length, bool Loop, float Bob, float Pulse);
