using Junction.Engine;

namespace Base;

/// <summary>The in-game editor switch; no behaviour of its own, the boot loader turns it on or off.</summary>
public class EditorInGame : Behaviour
{
}
