using Junction.Engine.Rendering;

namespace Junction.Engine.Cameras;

/// <summary>Drives the <see cref="Camera"/> on its object from the virtual cameras of the scene.</summary>
/// <remarks>
/// Each late update: every live virtual camera updates its state, the one of highest priority (ties:
/// made live last) is chosen, and the camera's pose and lens are written from it. When another camera
/// becomes the choice, the view blends to it over <see cref="DefaultBlend"/>, turning around the points the
/// cameras look at (see <see cref="CameraState.Lerp"/>); a blend interrupted by a further change continues
/// from what was shown at that moment. Runs after ordinary late updates.
/// </remarks>
[ExecutionOrder(1000)]
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _from;
    private CameraState _fromSnapshot;
    private bool _fromIsSnapshot;
    private float _blendElapsed;
    private float _blendTime;
    private BlendStyle _blendStyle;
    private CameraState _output;

    /// <summary>The blend used when the live camera changes.</summary>
    public CameraBlend DefaultBlend { get; set; } = CameraBlend.Default;

    /// <summary>The virtual camera being shown (or blended to), or null before any is live.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>Whether the view is held: a blend under way stops where it is and no other camera is taken up.</summary>
    /// <remarks>The live cameras still update (a shake still shows); a change of the live camera waits until the hold is let go.</remarks>
    public bool IsHeld { get; set; }

    /// <summary>Whether a blend is under way.</summary>
    public bool IsBlending => _blendTime > 0f && _blendElapsed < _blendTime - 1e-4f;

    /// <summary>The state written to the camera by the last late update.</summary>
    public CameraState Output => _output;

    protected internal override void LateUpdate() => ManualUpdate(Time.DeltaTime);

    /// <summary>Updates the virtual cameras and writes the camera; the late update calls this each frame.</summary>
    /// <param name="deltaTime">Seconds of game time since the last update.</param>
    public void ManualUpdate(float deltaTime)
    {
        var registry = Runtime.Service<VirtualCameraRegistry>();
        var live = registry.Live;
        for (var i = 0; i < live.Count; i++)
        {
            live[i].UpdateState(deltaTime);
        }
        var best = registry.Best();
        if (best is null)
        {
            ActiveVirtualCamera = null;
            return;
        }
        if (IsHeld && ActiveVirtualCamera is { IsActiveAndEnabled: true } shown)
        {
            best = shown;
        }
        else if (!ReferenceEquals(best, ActiveVirtualCamera))
        {
            BeginBlend(best);
        }
        else if (IsBlending)
        {
            _blendElapsed += deltaTime;
        }
        _output = Blended(best.State);
        Write(_output);
    }

    private void BeginBlend(VirtualCamera next)
    {
        var previous = ActiveVirtualCamera;
        if (previous is null || DefaultBlend.Style == BlendStyle.Cut || DefaultBlend.Time <= 0f)
        {
            _blendTime = 0f;
            _from = null;
            _fromIsSnapshot = false;
        }
        else
        {
            // From a camera still live, or from the picture of an interrupted blend.
            var interrupted = IsBlending || !previous.IsActiveAndEnabled;
            _fromIsSnapshot = interrupted;
            _fromSnapshot = _output;
            _from = interrupted ? null : previous;
            _blendElapsed = 0f;
            _blendTime = DefaultBlend.Time;
            _blendStyle = DefaultBlend.Style;
        }
        ActiveVirtualCamera = next;
    }

    private CameraState Blended(in CameraState to)
    {
        if (!IsBlending)
        {
            return to;
        }
        var from = _fromIsSnapshot || _from is null || !_from.IsActiveAndEnabled ? _fromSnapshot : _from.State;
        if (!_fromIsSnapshot)
        {
            _fromSnapshot = from;
        }
        var t = Math.Clamp(_blendElapsed / _blendTime, 0f, 1f);
        if (_blendStyle == BlendStyle.EaseInOut)
        {
            t = t * t * (3f - (2f * t));
        }
        return CameraState.Lerp(from, to, t);
    }

    private void Write(in CameraState state)
    {
        Transform.Position = state.Position;
        Transform.Rotation = state.Rotation;
        var camera = SceneObject.GetComponent<Camera>();
        if (camera is not null)
        {
            camera.FieldOfView = state.Lens.FieldOfView;
            camera.NearClip = state.Lens.NearClip;
            camera.FarClip = state.Lens.FarClip;
        }
    }
}
