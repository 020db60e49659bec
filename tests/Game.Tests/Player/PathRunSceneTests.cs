/*
 * Boots the PathRun scene without a display and drives it frame by frame through GameSession,
 * checking the road's look, a full run with its replay, and steering by drag. The constructor
 * boots the scene and runs one second, so each test begins at the start menu and must press start
 * before the car moves. Pointer input and presses take effect in the frames that follow, which is
 * why each is followed by Frame or Run before anything is asserted. Positions are judged against
 * the road's centre line at the distance the car has travelled.
 */
using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Paths;
using Junction.Game.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Player;

/// <summary>The PathRun scene booted headless: the rig's road played to its end, replayed, and steered with drags.</summary>
public sealed class PathRunSceneTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-pathrun-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession _session;

    public PathRunSceneTests()
    {
        _session = GameSession.Boot(_data, "PathRun");
        _session.Run(1);
    }

    /// <summary>
    /// This lookup and the two below search the current level on each use, because a replay loads a
    /// new level and a stored reference would point into the old one.
    /// </summary>
    private Transform Player => _session.Level!.Transform.Find("Player")!;

    private BezierPath Road => _session.Level!.Transform.Find("Road")!.SceneObject.GetComponent<BezierPath>()!;

    private PlayerPathFollerSubframe Follower => Player.SceneObject.GetComponent<PlayerMovementFrame>()!.PathFollerSubframe;

    [Fact]
    public void TheRoad_IsTheGamesRoadStyleFromItsFile_AndAPathWithoutOneTakesTheGamesDefaultRoad()
    {
        var style = Road.SceneObject.GetComponent<RoadStyle>()!;
        var bands = style.Look.Bands;

        Assert.Equal((5.4f, 4), (style.Width, bands.Count));
        // Half of the 5.4 width lies on each side of the centre line, hence -2.7 to 2.7.
        Assert.Equal((-2.7f, 2.7f, style.Asphalt), (bands[0].From, bands[0].To, bands[0].Color)); // the asphalt under the painted lines
        Assert.Equal(1.2f, bands[3].Dash);
        // A path without its own style gets the bands of a RoadStyle with untouched defaults.
        Assert.Equal(new RoadStyle().Look.Bands, _session.Runtime.PathLook.Bands);
        // Two reads give the same object while nothing changes, yet a new DashLength must show in
        // the next read.
        Assert.Same(style.Look, style.Look);
        style.DashLength = 0f;
        Assert.Equal(0.05f, style.Look.Bands[3].Dash); // never solid nor a dash of nothing
    }

    [Fact]
    public void TheRoad_DrivenToItsEnd_ShowsTheSuccessHalf_AndTheSuccessButtonReplaysIt()
    {
        Assert.Equal("PathRunLevel", _session.Level?.Name);
        Assert.Equal(GameStates.Start, _session.State);
        Assert.Same(Player, B_CF_Main_CameraFunctions.instance!.VirtualCamera1.VirtualCamera!.Follow);
        AssertOwnTexts();
        // The player's place in the main game, which this side scene must leave alone.
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel, 2);
        // Level and preview are noted before the run and compared after the replay, so any
        // progress written by this scene would show.
        var preview = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PreviewLevel);

        _session.PressStart();
        _session.Frame();
        Assert.Equal(GameStates.Playing, _session.State);
        var seconds = 0.0;
        // The 60 seconds of game time stop the loop if the car never arrives; the End check then
        // fails.
        while (_session.State == GameStates.Playing && seconds < 60)
        {
            _session.Frame();
            seconds += GameSession.FrameSeconds;
        }
        Assert.Equal(GameStates.End, _session.State);
        Assert.True(Road.GetClosestTimeOnPath(Player.Position) > 0.99f);
        // The wait gives the end panel time to arrive; its local position must then be within one
        // unit of zero.
        _session.Run(2.1);
        var gameOver = GUIManager.GameOver!;
        Assert.True(gameOver.SceneObject.Transform.LocalPosition.Length() < 1f);
        Assert.True(gameOver.SuccessPart!.ActiveSelf);
        Assert.False(gameOver.FailPart!.ActiveSelf);
        Assert.Equal("You reached the finish", Text(gameOver.Transform, "EndingPanel/SuccessUI/Sub"));

        // Kept to prove that the button loads a new level object, as the name alone is the same
        // before and after.
        var first = _session.Level;
        _session.PressNext();
        _session.Run(0.5);
        Assert.NotSame(first, _session.Level);
        Assert.Equal("PathRunLevel", _session.Level?.Name);
        Assert.Equal(GameStates.Start, _session.State);
        Assert.Equal(2, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        Assert.Equal(preview, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PreviewLevel));
        AssertOwnTexts();

        // The fresh road starts at its beginning and drives again, followed by the camera.
        Assert.True(Road.GetClosestTimeOnPath(Player.Position) < 0.01f);
        _session.PressStart();
        _session.Run(1);
        Assert.Equal(GameStates.Playing, _session.State);
        // One second of driving covers 8 to 10 units, so the new road is driven at speed from its
        // beginning.
        Assert.InRange(Follower.DistanceTravelled, 8f, 10f);
        Assert.Same(Player, B_CF_Main_CameraFunctions.instance!.VirtualCamera1.VirtualCamera!.Follow);
    }

    [Theory]
    [InlineData(60f, 0.6f)] // 60 px at 60 frames a second and a swipe speed of 0.6: 0.6 units
    [InlineData(-60f, -0.6f)]
    [InlineData(400f, 2.1f)] // far past the limits: held at the edge
    [InlineData(-400f, -2.1f)]
    public void ADrag_OverNoWidget_ShiftsTheCarSideways_WithinItsLimits(float pixels, float expected)
    {
        _session.PressStart();
        _session.Run(0.5);
        var road = Road;
        // The drag must begin at a point that no widget covers, or it would not reach the
        // steering.
        var start = _session.FreePoint();
        var input = _session.Runtime.Input;

        input.PointerDown(0, start);
        _session.Frame();
        const int Steps = 10;
        for (var i = 1; i <= Steps; i++)
        {
            // The drag is spread over ten frames, so 60 px moves 6 px a frame and adds up to 0.6
            // units. At the same rate 400 px would give 4 units, and the limit holds it at 2.1.
            input.PointerMove(0, start + new Vector2(pixels * i / Steps, 0));
            _session.Frame();
        }
        input.PointerUp(0, start + new Vector2(pixels, 0));
        _session.Frame();
        var offset = Follower.XOffset;
        _session.Run(0.3);

        Assert.Equal(expected, offset, 0.02f);
        // Released: the offset stays, and the car sits that far to the side of the road's centre line.
        Assert.Equal(offset, Follower.XOffset);
        var centre = road.GetPointAtDistance(Follower.DistanceTravelled, EndOfPathInstruction.Stop);
        // A distance has no sign, so this proves how far the car sits from the centre line but not
        // on which side.
        Assert.Equal(MathF.Abs(expected), Vector3.Distance(centre, Player.Position), 0.05f);
    }

    [Fact]
    public void ADragRight_PutsTheCarToTheRightOfTheRoadAsTheCameraSeesIt()
    {
        _session.PressStart();
        _session.Run(0.5);
        var start = _session.FreePoint();
        var input = _session.Runtime.Input;

        input.PointerDown(0, start);
        _session.Frame();
        // The whole 150 px arrive in one frame. At 0.01 units per pixel that is 1.5 units, which
        // leaves room above the 1.2 asked for below.
        input.PointerMove(0, start + new Vector2(150, 0));
        _session.Frame();
        input.PointerUp(0, start + new Vector2(150, 0));
        _session.Run(0.5);

        // The camera looks at the car, so the car stays mid-screen: compare with the road's centre line instead.
        var camera = Junction.Engine.Rendering.Camera.MainCamera!;
        var centre = Road.GetPointAtDistance(Follower.DistanceTravelled, EndOfPathInstruction.Stop);
        // The projection on the camera's right axis is positive when the car is right of the
        // centre line on screen, whichever way the road runs in the world.
        var sideways = Vector3.Dot(Player.Position - centre, camera.Transform.Right);
        Assert.True(sideways > 1.2f, $"the car is {sideways} units right of the centre line as the camera sees it");
    }

    // The scene's own words on its menus: the crossing game's level cards must not write over them.
    private static void AssertOwnTexts()
    {
        Assert.Equal("Drive the road to the finish", Text(GUIManager.Main!.Transform, "TitleCard/Tagline"));
        Assert.Equal("Drag sideways to steer\n<i>stay on the road</i>", Text(GUIManager.Main.Transform, "ButtonPanel/Hint"));
        Assert.Equal("Drag to steer", Text(GUIManager.PlayerOverlay!.Transform, "ShowcasePill/GameStateShowcase"));
        Assert.False(GUIManager.PlayerOverlay.Transform.Find("LevelPill")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The path is relative to the given root; a missing object or text component ends the test
    /// with an exception.
    /// </summary>
    private static string Text(Transform root, string path) =>
        root.Find(path)!.SceneObject.GetComponent<Junction.Engine.Widgets.TextGraphic>()!.Text;

    public void Dispose()
    {
        // The session is closed before its data folder is deleted, so that it no longer works in a
        // folder that is gone.
        _session.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
