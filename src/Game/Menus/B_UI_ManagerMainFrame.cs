using Junction.Engine;

namespace Base.UI;

/// <summary>The menu manager: sets up every menu frame at boot and lets <see cref="GUIManager"/> pick and show them.</summary>
public class B_UI_ManagerMainFrame : B_M_ManagerBase
{
    /// <summary>The one menu manager; set by the first strapping.</summary>
    public static B_UI_ManagerMainFrame? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public B_UI_ManagerMainFrame? instance;
    }

    /// <summary>The menu frames of the scene, in set-up order; the facade searches them in this order.</summary>
    public List<B_UI_MenuSubFrame> Subframes = [];

    /// <summary>Sets up each frame, fills the facade and shows all five menus.</summary>
    /// <remarks>
    /// A second manager destroys its own object but still sets up its frames and the facade (which reads
    /// the first manager's list). A frame whose set-up failed is reported as an error line and the next
    /// frame is set up all the same.
    /// </remarks>
    public override Task ManagerStrapping()
    {
        // A manager destroyed with an earlier scene no longer counts.
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        for (var i = 0; i < Subframes.Count; i++)
        {
            var frame = Subframes[i] ?? throw new InvalidOperationException($"menu manager '{SceneObject.Name}': Subframes[{i}] is empty");
            var result = frame.SetupFrame(this);
            if (result.IsFaulted)
            {
                Log.Error($"menu '{frame.SceneObject.Name}' was not fully set up: {result.Exception!.InnerException!.Message}");
            }
        }
        GUIManager.SetupStaticFrame();
        GUIManager.ActivateAllPanels(0f);
        return base.ManagerStrapping();
    }

    /// <summary>Appends to <see cref="Subframes"/> the first frame of each object under <paramref name="item"/>, depth first.</summary>
    private void AddChilds(Transform item)
    {
        for (var i = 0; i < item.ChildCount; i++)
        {
            var child = item.GetChild(i);
            if (child.SceneObject.GetComponent<B_UI_MenuSubFrame>() is { } frame)
            {
                Subframes.Add(frame);
            }
            if (child.ChildCount > 0)
            {
                AddChilds(child);
            }
        }
    }
}
