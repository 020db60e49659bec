using System.Numerics;

namespace Junction.Engine.Input;

/// <summary>What the widget toolkit offers touch input: hit tests and pointer presses.</summary>
public interface IPointerTarget
{
    /// <summary>Whether a widget that takes pointer input lies under the screen point.</summary>
    bool IsOverUi(Vector2 screenPoint);

    /// <summary>A pointer went down at the screen point.</summary>
    void PointerDown(int finger, Vector2 screenPoint);

    /// <summary>A pointer moved while down.</summary>
    void PointerMove(int finger, Vector2 screenPoint);

    /// <summary>A pointer went up at the screen point (a click when it is over the widget it went down on).</summary>
    void PointerUp(int finger, Vector2 screenPoint);
}
