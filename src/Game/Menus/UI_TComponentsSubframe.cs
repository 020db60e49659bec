using System.Numerics;
using Junction.Engine;

namespace Base.UI;

/// <summary>A menu component: wraps one widget and is found in its frame by <see cref="EnumName"/>.</summary>
/// <remarks>
/// Moves are local-move tweens of the object's rectangle; a hidden component stays active and keeps
/// its listeners. Frames register components without running <see cref="SetupComponentSubframe"/>.
/// </remarks>
public abstract class UI_TComponentsSubframe : Behaviour
{
    /// <summary>The name of the component's object, recorded by its own set-up.</summary>
    public string ComponentParticularName = "";

    /// <summary>The key: the name of a value of the menu's component enumeration, e.g. "BTN_Start".</summary>
    public string EnumName = "";

    private B_UI_MenuSubFrame? Parent;

    private Vector3 OriginalPosition;

    /// <summary>The frame recorded by the component's own set-up, if it ran.</summary>
    internal B_UI_MenuSubFrame? ParentFrame => Parent;

    /// <summary>The local position recorded by the component's own set-up; zero until then.</summary>
    internal Vector3 RecordedPosition => OriginalPosition;

    /// <summary>Records the frame, the object's name and the current local position.</summary>
    public virtual Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        Parent = Manager;
        ComponentParticularName = SceneObject.Name;
        OriginalPosition = Transform.LocalPosition;
        return Task.CompletedTask;
    }

    /// <summary>Moves the component back to its recorded position.</summary>
    public virtual void ActivatePart() => MoveSubframe(OriginalPosition);

    /// <summary>Moves the component out of sight, to (3000, 0, 0).</summary>
    public virtual void DeactivatePart() => MoveSubframe(new Vector3(3000f, 0f, 0f));

    /// <summary>Starts a zero-length local move of the component to <paramref name="Position"/>.</summary>
    public virtual void MoveSubframe(Vector3 Position) => Tweens.LocalMove(Transform, Position, 0f).SetSnapping(false);

    /// <summary>Forgets the frame recorded by set-up.</summary>
    public virtual Task FlushData()
    {
        Parent = null;
        return Task.CompletedTask;
    }
}
