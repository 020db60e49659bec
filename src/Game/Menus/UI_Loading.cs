/*
 * Gives the loading screen a frame type of its own; set-up, showing and hiding all run unchanged
 * in `B_UI_MenuSubFrame`.
 */
using Junction.Engine;

namespace Base.UI;

/// <summary>The loading screen.</summary>
public class UI_Loading : B_UI_MenuSubFrame
{
    public override Task SetupFrame(B_UI_ManagerMainFrame Mainframe) => base.SetupFrame(Mainframe);

    public override TweenHandle EnableUI(float Time, bool Snap) => base.EnableUI(Time, Snap);

    public override TweenHandle DisableUI(float Time, bool Snap) => base.DisableUI(Time, Snap);
}
