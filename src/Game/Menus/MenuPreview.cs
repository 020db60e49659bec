using Junction.Engine;

namespace Base.UI;

/// <summary>Shows one menu of a menu template without the rest of the boot, for looking at menus in the window.</summary>
/// <remarks>At its first frame it straps the menu manager under its object (unless one is strapped) and shows <see cref="Menu"/>.</remarks>
public sealed class MenuPreview : Behaviour
{
    /// <summary>The menu to show.</summary>
    public Enum_MenuTypes Menu = Enum_MenuTypes.Menu_Main;

    /// <summary>For the game-over menu: the success half (true) or the failure half.</summary>
    public bool Success = true;

    protected override void Start()
    {
        if (B_UI_ManagerMainFrame.instance is null || B_UI_ManagerMainFrame.instance.IsDestroyed)
        {
            var manager = GetComponentInChildren<B_UI_ManagerMainFrame>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' holds no menu manager to preview");
            var strapping = manager.ManagerStrapping();
            if (strapping.IsFaulted)
            {
                throw strapping.Exception!.InnerException!;
            }
        }
        GUIManager.ActivateOnePanel(Menu, 0f);
        if (Menu == Enum_MenuTypes.Menu_GameOver)
        {
            GUIManager.GameOver!.EnableOverUI(Success);
        }
    }
}
