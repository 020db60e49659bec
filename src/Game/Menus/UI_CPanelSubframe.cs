namespace Base.UI;

/// <summary>A plain menu panel, optionally fitted into the screen's safe area by its own set-up.</summary>
public class UI_CPanelSubframe : UI_TComponentsSubframe
{
#pragma warning disable CS0649 // set from the scene by the content loader
    private bool SafeArea;
#pragma warning restore CS0649

    public override Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        if (SafeArea)
        {
            GUIManager.AddSafeArea(this);
        }
        return base.SetupComponentSubframe(Manager);
    }
}
