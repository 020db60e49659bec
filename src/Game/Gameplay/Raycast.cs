/*
 * While enabled, answers each finger press by casting a ray from the main camera through the
 * pointer, raising Sign.StartCar on a layer 9 hit.
 */
using Junction.Engine;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;

/// <summary>A second tap path: a tap whose ray hits an object of layer 9 moves the sign on.</summary>
public sealed class Raycast : Behaviour
{
    protected override void OnEnable() => Runtime.Input.FingerDown += Click;

    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt)
        {
            rt.Input.FingerDown -= Click;
        }
    }

    private void Click(Finger finger)
    {
        _ = finger;
        var camera = Camera.MainCamera;
        if (camera is null)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(Runtime.Input.PointerPosition);
        // The layer is tested on the returned hit, so a hit on another layer does nothing.
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers) && hit.Collider.SceneObject.Layer == 9)
        {
            // Raises the event alone; Sign's own tap also starts the lane's cars and scores.
            Sign.StartCar?.Invoke();
        }
    }
}
