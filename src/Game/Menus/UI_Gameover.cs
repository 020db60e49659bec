using Junction.Engine;

namespace Base.UI;

/// <summary>The game-over screen, with a half shown after a won level and a half shown after a lost one.</summary>
public class UI_Gameover : B_UI_MenuSubFrame
{
#pragma warning disable CS0649 // set from the scene by the content loader
    private SceneObject? SuccessUI;

    private SceneObject? FailUI;
#pragma warning restore CS0649

    /// <summary>The half shown after a won level.</summary>
    internal SceneObject? SuccessPart => SuccessUI;

    /// <summary>Whether the success half is the one shown (its RETRY then stands beside NEXT LEVEL).</summary>
    public bool ShowsSuccess => SuccessUI?.ActiveSelf == true;

    /// <summary>The half shown after a lost level.</summary>
    internal SceneObject? FailPart => FailUI;

    public override Task SetupFrame(B_UI_ManagerMainFrame Mainframe) => base.SetupFrame(Mainframe);

    public override TweenHandle EnableUI(float Time, bool Snap) => base.EnableUI(Time, Snap);

    public override TweenHandle DisableUI(float Time, bool Snap) => base.DisableUI(Time, Snap);

    /// <summary>Shows the success half and hides the failure half, or the reverse; the frame does not move.</summary>
    /// <exception cref="InvalidOperationException">A half is missing from the scene.</exception>
    public void EnableOverUI(bool Success)
    {
        var success = SuccessUI ?? throw new InvalidOperationException($"game-over menu '{SceneObject.Name}' has no SuccessUI");
        var fail = FailUI ?? throw new InvalidOperationException($"game-over menu '{SceneObject.Name}' has no FailUI");
        success.SetActive(Success);
        fail.SetActive(!Success);
    }
}
