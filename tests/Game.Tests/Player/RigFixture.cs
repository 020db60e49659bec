/*
 * Builds the scene that player tests derive from: the constructor sets up the game manager, the
 * strapped cameras and the playing overlay, in that order. A test then makes a road, passes it to
 * MakeRig and gets back a Rig that groups the player object with its components. Scene values are
 * written into the components by reflection, and time moves only when a test steps the runtime,
 * for instance through Frames.
 */
using System.Numerics;
using System.Reflection;
using Base;
using Junction.Engine;
using Junction.Engine.Cameras;
using Junction.Engine.Paths;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Player;

/// <summary>A runtime with the managers the rig talks to (game manager, strapped camera manager), and roads to put rigs on.</summary>
public abstract class RigFixture : GameTest
{
    protected RigFixture()
    {
        // A static field outlives the test that set it, so a camera manager left by an earlier
        // test is dropped before a new one is made.
        B_CF_Main_CameraFunctions.instance = null;
        Game = GameManagerWithSaves();
        Cameras = new SceneObject("Cameras").AddComponent<B_CF_Main_CameraFunctions>();
        foreach (var slot in (VirCam[])[Cameras.VirtualCamera1, Cameras.VirtualCamera2, Cameras.VirtualCamera3, Cameras.VirtualCamera4])
        {
            slot.VirtualCamera = new SceneObject("VirCam").AddComponent<VirtualCamera>();
        }
        // Strapping comes after the loop so that each of the four slots already holds a virtual
        // camera when the manager sets itself up.
        Cameras.ManagerStrapping();
        // The endgame ends at the game-over menu; the overlay is what stands while playing.
        Menus.MenuScene.Strap();
        Base.UI.GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_PlayerOverlay, 0f);
    }

    protected B_GM_GameManager Game { get; }

    protected B_CF_Main_CameraFunctions Cameras { get; }

    /// <summary>A road from the origin straight along +Z.</summary>
    protected static BezierPath Road(float length)
    {
        var path = new SceneObject("Road").AddComponent<BezierPath>();
        path.Points = [Vector3.Zero, new Vector3(0, 0, length)];
        return path;
    }

    /// <summary>A rig with all three sub-frames; its follower takes <paramref name="road"/> and the given scene values.</summary>
    protected static Rig MakeRig(BezierPath? road, float swipeSpeed = 0.01f, bool rootEnabled = true)
    {
        var obj = new SceneObject("Player");
        var root = obj.AddComponent<PlayerMainframe>();
        root.Enabled = rootEnabled;
        var movement = obj.AddComponent<PlayerMovementFrame>();
        // The fields are found by their names as text, so renaming one still compiles and shows up
        // only as a MissingFieldException when a rig is made.
        SetField(movement.PathFollerSubframe, "followedPath", road);
        SetField(movement.PathFollerSubframe, "endOfPathInstruction", EndOfPathInstruction.Stop);
        SetField(movement.PathFollerSubframe, "SwipeSpeed", swipeSpeed);
        var score = obj.AddComponent<PlayerScoreframe>();
        var triggers = obj.AddComponent<PlayerTriggerEvents>();
        return new Rig(obj, root, movement, score, triggers);
    }

    protected static void SetField(object target, string name, object? value) =>
        Field(target.GetType(), name).SetValue(target, value);

    protected static T GetField<T>(object target, string name) => (T)Field(target.GetType(), name).GetValue(target)!;

    /// <summary>
    /// Climbs from the runtime type to its bases one level at a time, because reflection on a
    /// derived type does not return private fields declared in a base. If two levels declare the
    /// same name, the most derived one wins.
    /// </summary>
    private static FieldInfo Field(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
            {
                return f;
            }
        }
        throw new MissingFieldException(type.Name, name);
    }

    /// <summary>
    /// With the default step, 50 frames advance one simulated second; a count of zero or less
    /// advances nothing.
    /// </summary>
    protected void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(seconds);
        }
    }

    protected static void PressStart() => B_CES_CentralEventSystem.BTN_OnStartPressed.InvokeEvent();

    protected sealed record Rig(SceneObject Object, PlayerMainframe Root, PlayerMovementFrame Movement, PlayerScoreframe Score, PlayerTriggerEvents Triggers)
    {
        public Vector3 Position => Object.Transform.Position;

        public PlayerPathFollerSubframe Follower => Movement.PathFollerSubframe;

        public IEnumerable<PlayerSubFrame> SubFrames => [Movement, Score, Triggers];
    }
}
