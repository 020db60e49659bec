using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>Draws a picture at its object: facing the camera or lying flat on the road.</summary>
/// <remarks>
/// The picture is tinted by <see cref="Color"/> (white keeps the picture's own colours) and sized in world units
/// (times the object's scale). An enabled <see cref="Animator"/> on the same object adds its offset and scale
/// while drawing; the transform itself is never moved by it.
/// </remarks>
public sealed class SpriteRenderer : Behaviour
{
    private SpritePicture _picture = SpritePictures.Circle;
    private Vector2 _size = Vector2.One;

    /// <summary>The picture drawn: <see cref="SpritePictures.Circle"/> until set.</summary>
    /// <remarks>Content names it by its <see cref="SpritePicture.Name"/>, one of the runtime's <see cref="GameRuntime.Pictures"/> (<c>"Picture": "Hand"</c>).</remarks>
    public SpritePicture Picture
    {
        get => _picture;
        set => _picture = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The tint, multiplied with the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True to face the camera; false to lie flat on the object's local XZ plane, its top along local +Z.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>Width and height in world units before the object's scale; each must be positive and finite.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X + value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a sprite's size must be positive and finite");
            }
            _size = value;
        }
    }

    /// <summary>Offset of the picture's centre from the object's origin, in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Draw order among sprites: higher draws later (on top); sprites of one order draw farthest first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Where and how large the host draws the picture now, with the animator's bob and pulse applied.</summary>
    public SpritePose CurrentPose
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            var animOffset = Vector3.Zero;
            var pulse = 1f;
            if (GetComponent<Animator>() is { IsActiveAndEnabled: true } animator)
            {
                animOffset = animator.Offset;
                pulse = animator.Scale;
            }
            var center = t.TransformPoint(Offset) + animOffset;
            var size = _size * new Vector2(MathF.Abs(scale.X), MathF.Abs(Billboard ? scale.Y : scale.Z)) * pulse;
            return new SpritePose(center, t.Rotation, size);
        }
    }
}
