using System.Globalization;
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Particles;
using Junction.Engine.Physics;
using Junction.Game.Sound;

/// <summary>A car of a lane: moved by its lane, it ends the level when it touches another car.</summary>
public sealed class Car : Behaviour
{
    /// <summary>Force of the push the car gives the car it hits.</summary>
    public const float CrashPush = 150f;

    /// <summary>Seconds from a crash to the failure screen.</summary>
    public const float CrashEndDelay = 3.5f;

    /// <summary>Amplitude of the cameras' shake at a crash.</summary>
    public const float CrashShakeAmplitude = 3f;

    /// <summary>Seconds the cameras shake at a crash.</summary>
    public const float CrashShakeSeconds = 0.75f;

    private float speed;

    /// <summary>Duration in seconds of the current move.</summary>
    public float x;

    private Vector3 target;
    private float distance;
    private ParticleSystem? egzoz;
    private string? _tweenId;

    /// <summary>The car's current average rate (distance over move time, to two decimals).</summary>
    internal float Speed => speed;

    /// <summary>The id of this car's moves: its lane's prefix followed by its instance id.</summary>
    internal string TweenId =>
        _tweenId ??= (Transform.Parent?.SceneObject.GetComponent<CarManager>()?.AnimID() ?? string.Empty)
            + SceneObject.InstanceId.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => egzoz = SceneObject.GetComponentInChildren<ParticleSystem>(includeInactive: true);

    /// <summary>Starts a move of <paramref name="moveTime"/> seconds to <paramref name="target"/>.</summary>
    public void Setup(float moveTime, Vector3 target)
    {
        x = moveTime;
        this.target = target;
        distance = Vector3.Distance(Transform.Position, target);
        // The rate is the move's own: worked out once here rather than in every frame of it.
        var single = distance / x;
        speed = (float)Math.Round((double)single, 2, MidpointRounding.ToEven);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.GetComponent<Car>() is null)
        {
            return;
        }
        var body = SceneObject.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Constraints = RigidbodyConstraints.None;
        }
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        B_VFM_EffectsManager.instance?.SpawnAParticle(Enum_Particles.SmokeExplosionWhite, point, Quaternion.Identity);
        egzoz?.Stop();
        other.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * CrashPush, ForceMode.Force);
        if (B_GM_GameManager.instance is { } game && game.CurrentGameState is not (GameStates.Start or GameStates.End))
        {
            // The first car of a crash ends the level; the sound plays once.
            GameSounds.Play(GameSound.Crash);
        }
        if (B_GM_GameManager.instance is { } playing && playing.CurrentGameState is not (GameStates.Start or GameStates.End))
        {
            // The view stays on the crash until the card: no blend or switch turns it away.
            B_CF_Main_CameraFunctions.HoldView();
            GameManager.instance?.NoteCrash(Transform.Parent?.SceneObject.GetComponent<CarManager>(), other.Transform.Parent?.SceneObject.GetComponent<CarManager>());
        }
        B_GM_GameManager.instance?.ActivateEndgame(false, CrashEndDelay);
        var cameras = B_CF_Main_CameraFunctions.instance;
        cameras?.VirtualCameraShake(ActiveVirtualCameras.VirCam1, CrashShakeAmplitude, CrashShakeSeconds);
        cameras?.VirtualCameraShake(ActiveVirtualCameras.VirCam2, CrashShakeAmplitude, CrashShakeSeconds);
        cameras?.VirtualCameraShake(ActiveVirtualCameras.VirCam3, CrashShakeAmplitude, CrashShakeSeconds);
        Tweens.Kill(TweenId);
    }
}
