namespace Base;

/// <summary>The four virtual-camera slots of the camera manager.</summary>
public enum ActiveVirtualCameras
{
    VirCam1 = 0,
    VirCam2 = 1,
    VirCam3 = 2,
    VirCam4 = 3,
}
