using Base;
using Junction.Engine;

/// <summary>Switches the live camera a second after each arrival of the sign, cycling through three values.</summary>
public sealed class CameraEffect : Behaviour
{
    /// <summary>Raised by the sign on each arrival at a lane.</summary>
    public static Action? NewCameraChanger
    {
        get => PerRuntime<Statics>.Peek?.NewCameraChanger;
        set => PerRuntime<Statics>.Own.NewCameraChanger = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public Action? NewCameraChanger;
    }

    private int i;

    /// <summary>The camera counter: 0, 1 or 2.</summary>
    internal int Counter => i;

    protected override void Start() => i = 0;

    protected override void OnEnable() => NewCameraChanger += Change_Camera;

    protected override void OnDisable() => NewCameraChanger -= Change_Camera;

    private async void Change_Camera()
    {
        await Delay.GameMilliseconds(1000, this);
        if (B_GM_GameManager.instance?.CurrentGameState == GameStates.End)
        {
            Log.Info("finish");
            i = 0;
            return;
        }
        Log.Info("hey" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (i)
        {
            case 1:
                B_CF_Main_CameraFunctions.instance?.SwitchToCamera(ActiveVirtualCameras.VirCam2, null);
                break;
            case 2:
                B_CF_Main_CameraFunctions.instance?.SwitchToCamera(ActiveVirtualCameras.VirCam3, null);
                break;
        }
        i = i == 2 ? 0 : i + 1;
    }
}
