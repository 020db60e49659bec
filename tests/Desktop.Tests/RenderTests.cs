/*
 * Draws small scenes and booted game sessions with SceneRenderer into a hidden window on the
 * offscreen video driver, then checks pixels read back from GL and the counters the renderer
 * keeps. A test usually builds its scene, steps the runtime, opens window, fonts and renderer in
 * that order, draws, and changes something before it draws again. The using declarations release
 * these in reverse, so the GL context outlives what was made in it. Several tests take one
 * renderer setting as the reference and demand the same picture from the faster one.
 */
using System.Numerics;
using Base;
using Base.UI;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Paths;
using Junction.Engine.Rendering;
using Junction.Engine.Widgets;
using Junction.Session;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Tests;

/// <summary>
/// With parallelization off, xUnit runs the tests of this collection one at a time and not beside
/// other collections.
/// </summary>
[CollectionDefinition("Render", DisableParallelization = true)]
public sealed class RenderCollection;

/// <summary>The renderer drawing into an offscreen GL context: no display is needed.</summary>
[Collection("Render")]
public sealed class RenderTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random part of the name
    /// gives each case its own folder and saves from one never reach another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "junction-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many tests here write nothing, and Directory.Delete throws when the folder does not
        // exist.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares two independent answers to where the PLAY pill is: the rectangle the canvas layout
    /// computes and the yellow pixels in the saved picture.
    /// </summary>
    [Fact]
    public void TitleCard_IsDrawn_WithThePlayPillWhereTheCanvasPutsIt()
    {
        using var session = GameSession.Boot(Path.Combine(_folder, "data"));
        // Must equal the size drawn below, because the pill's rectangle is mapped to screen pixels
        // and then used as pixel positions in the picture.
        session.Runtime.ScreenSize = (Width, Height);
        session.Run(1.0);
        var button = GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button!;
        var ui = WidgetSystem.For(session.Runtime);
        // The layout is brought up to date before CanvasRect is read, so the rectangle is the one
        // for this screen size.
        ui.UpdateLayout();
        var pill = ui.Mapping.CanvasToScreen(button.RectTransform.CanvasRect);
        var png = Path.Combine(_folder, "title.png");

        using (var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen"))
        using (var fonts = Fonts.Load(window.Gl))
        using (var renderer = new SceneRenderer(window.Gl, fonts))
        {
            renderer.Draw(session.Runtime, Width, Height);
            Assert.True(Screenshot.Save(window.Gl, Width, Height, png));
            Assert.Equal(GLEnum.NoError, window.Gl.GetError());
        }

        var image = Png.Load(png);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // One sample every 16 pixels gives 34 columns by 60 rows, 2040 in all; a cleared or
        // single-coloured frame would give only a colour or two.
        var colours = new HashSet<Png.Rgb>();
        for (var y = 0; y < Height; y += 16)
        {
            for (var x = 0; x < Width; x += 16)
            {
                colours.Add(image.At(x, y));
            }
        }
        Assert.True(colours.Count > 20, $"the title card looks blank: {colours.Count} colours");

        // Inside the pill, left and right of the label and under it, is yellow; just outside its edges is not.
        var inside = new[]
        {
            new Vector2(pill.X + (pill.Width * 0.12f), pill.Y + (pill.Height / 2f)),
            new Vector2(pill.X + (pill.Width * 0.88f), pill.Y + (pill.Height / 2f)),
            new Vector2(pill.X + (pill.Width / 2f), pill.Y + (pill.Height * 0.85f)),
        };
        var outside = new[]
        {
            new Vector2(pill.X + (pill.Width / 2f), pill.Y - 6f),
            new Vector2(pill.X + (pill.Width / 2f), pill.Y + pill.Height + 14f),
            new Vector2(pill.X - 6f, pill.Y + (pill.Height / 2f)),
            new Vector2(pill.X + pill.Width + 6f, pill.Y + (pill.Height / 2f)),
        };
        foreach (var p in inside)
        {
            // The casts drop the fraction, which picks the pixel that contains the point.
            var c = image.At((int)p.X, (int)p.Y);
            Assert.True(IsPlayYellow(c), $"expected the yellow pill at {p} (pill {pill}), found {c}");
        }
        foreach (var p in outside)
        {
            var c = image.At((int)p.X, (int)p.Y);
            Assert.False(IsPlayYellow(c), $"the pill spills out of its rect {pill} at {p}: {c}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // painted before the first frame, with the scene, as the host does when the scene loaded first
    public void DescribedPictures_AreDrawnBesideTheHostsOwn_AlsoOneThatAppearsLater(bool preparedWithTheScene)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Background = Color.Black;
        var centre = new Vector2(SpritePicture.Extent / 2f);
        // Without a drawing the sprite shows the host's own circle, coloured by the tint;
        // described pictures get a white tint so their own colours come through. Sprites are 1.6
        // wide and placed 2 apart, so none covers another's centre.
        SpriteRenderer Sprite(float x, SpritePicture? drawing, Color tint)
        {
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            sprite.Transform.Position = new Vector3(x, 0f, 0f);
            sprite.Size = new Vector2(1.6f, 1.6f);
            sprite.Picture = drawing ?? SpritePictures.Circle;
            sprite.Color = tint;
            return sprite;
        }
        // A blue octagon on a white one: the picture's own colours, under a white tint.
        var blue = new SpritePicture("Blue", [new PictureShape.Octagon(centre, 120f, Color.White), new PictureShape.Octagon(centre, 90f, new Color(0.1f, 0.2f, 0.9f))]);
        var green = new SpritePicture("Green", [new PictureShape.Octagon(centre, 120f, new Color(0.1f, 0.8f, 0.2f))]);
        var first = Sprite(-2f, blue, Color.White);
        var circle = Sprite(0f, null, new Color(0.9f, 0.1f, 0.1f));
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);
        if (preparedWithTheScene)
        {
            renderer.Prepare(runtime);
        }
        renderer.Draw(runtime, Width, Height);
        // This sprite and its picture reach the scene only after a frame was drawn, so neither
        // Prepare nor the first Draw could have found them there.
        var later = Sprite(2f, green, Color.White);
        runtime.Step(1.0 / 60.0);
        renderer.Draw(runtime, Width, Height);

        // GL packs rows to 4-byte steps by default; 1 matches the tightly packed three bytes of an
        // RGB pixel.
        window.Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        // The expected bytes are the shape or tint colours times 255: 0.9 gives about 230, 0.8
        // gives 204, 0.2 gives 51 and 0.1 about 25. The tolerance of under 20 per channel absorbs
        // rounding and small blending differences.
        foreach (var (sprite, expected) in new[] { (first, (20, 51, 230)), (circle, (230, 25, 25)), (later, (25, 204, 51)) })
        {
            var (at, _) = camera.WorldToScreenPoint(sprite.Transform.Position, Width, Height);
            var pixel = new byte[3];
            // WorldToScreenPoint counts rows from the top and ReadPixels from the bottom, so row
            // 480 from the top is read as row 479.
            window.Gl.ReadPixels((int)at.X, Height - 1 - (int)at.Y, 1, 1, PixelFormat.Rgb, PixelType.UnsignedByte, pixel.AsSpan());
            Assert.True(Math.Abs(pixel[0] - expected.Item1) < 20 && Math.Abs(pixel[1] - expected.Item2) < 20 && Math.Abs(pixel[2] - expected.Item3) < 20,
                $"expected {expected} at the centre of the {sprite.Picture.Name} sprite ({at}), found {pixel[0]},{pixel[1]},{pixel[2]}");
        }
        Assert.Equal(GLEnum.NoError, window.Gl.GetError());
    }

    [Fact]
    public void KnownPictures_ArePaintedUpFront_SoASpriteThatShowsLaterPaintsNothing()
    {
        // The game's assembly is named as content so that the runtime's picture list holds "Hand",
        // which is looked up by name below.
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [Game.GameAssembly.Assembly] });
        var camera = runtime.CreateObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var circle = runtime.CreateObject("Circle").AddComponent<SpriteRenderer>();
        var hand = runtime.CreateObject("Hand").AddComponent<SpriteRenderer>();
        Assert.True(runtime.Pictures.TryFind("Hand", out var picture));
        hand.Picture = picture;
        // Switched off before the first step and draw, so no visible sprite uses the hand's
        // picture in the first frame.
        hand.SceneObject.SetActive(false);
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);
        renderer.Draw(runtime, Width, Height);
        hand.SceneObject.SetActive(true);
        runtime.Step(1.0 / 60.0);
        renderer.Draw(runtime, Width, Height);

        // Both sprites are in the second frame, yet the paint count is still 1: the hand's picture
        // was ready before its sprite showed. A count of 2 would mean that a frame in the middle
        // of play had to paint.
        Assert.Equal((2, 1), (renderer.SpritesDrawn, renderer.PicturePaints));
    }

    /// <summary>
    /// Follows ShapesUploaded through four draws of one scene. The changes are made without
    /// stepping the runtime, so Draw itself has to notice them.
    /// </summary>
    [Fact]
    public void SteadyScene_SendsOnlyTheShapesThatMoved()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 8f, -10f);
        camera.Transform.EulerAngles = new Vector3(35f, 0f, 0f);
        var boxes = new ShapeRenderer[5];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new SceneObject($"Box{i}").AddComponent<ShapeRenderer>();
            boxes[i].Transform.Position = new Vector3((i - 2) * 2f, 0f, 0f);
            boxes[i].Color = new Color(0.9f, 0.2f, 0.1f);
        }
        var ground = new SceneObject("Ground").AddComponent<ShapeRenderer>();
        ground.Shape = ShapeKind.Plane;
        ground.Size = new Vector3(40f, 1f, 40f);
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);

        renderer.Draw(runtime, Width, Height);
        // Five boxes and the ground make six shapes, and the first frame has to send them all.
        Assert.Equal((6, 6), (renderer.ShapesDrawn, renderer.ShapesUploaded));

        renderer.Draw(runtime, Width, Height);
        Assert.Equal((6, 0), (renderer.ShapesDrawn, renderer.ShapesUploaded));

        boxes[3].Transform.Position += new Vector3(0f, 0f, 1f);
        boxes[1].Color = new Color(0.1f, 0.2f, 0.9f);
        renderer.Draw(runtime, Width, Height);
        // One box moved and another changed colour, so two are sent while all six are drawn.
        Assert.Equal((6, 2), (renderer.ShapesDrawn, renderer.ShapesUploaded));

        // A box switched off leaves the batch; the ones behind it move up a slot and are sent again.
        boxes[2].Enabled = false;
        renderer.Draw(runtime, Width, Height);
        // Boxes 3 and 4 close the gap left by box 2, which makes the two uploads. The ground, of
        // another shape kind, is not sent again.
        Assert.Equal((5, 2), (renderer.ShapesDrawn, renderer.ShapesUploaded));

        // What is drawn is where the camera says: the moved box's centre is red.
        var (at, _) = camera.WorldToScreenPoint(boxes[3].Transform.Position + new Vector3(0f, 0.5f, 0f), Width, Height);
        var pixel = new byte[3];
        window.Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        window.Gl.ReadPixels((int)at.X, Height - 1 - (int)at.Y, 1, 1, PixelFormat.Rgb, PixelType.UnsignedByte, pixel.AsSpan());
        // Only box 1 was turned blue, so red at this place shows that box 3 kept its own data
        // after it changed slots.
        Assert.True(pixel[0] > 150 && pixel[1] < 100 && pixel[2] < 100, $"expected the red box at {at}, found {pixel[0]},{pixel[1]},{pixel[2]}");
    }

    /// <summary>
    /// Guards against a renderer that holds on to an outdated list of shapes: each way a shape can
    /// enter or leave the scene must change the count in the very next draw.
    /// </summary>
    [Fact]
    public void ChangesOfWhatTheSceneHolds_AreDrawnTheFrameAfter()
    {
        // Each case changes a scene of three boxes (a fourth inactive, an inactive folder) after a frame was drawn.
        (string Name, Action<ShapeRenderer[], SceneObject, SceneObject> Change, int Drawn)[] cases =
        [
            ("an object deactivated", (boxes, _, _) => boxes[0].SceneObject.SetActive(false), 2),
            ("an object activated", (_, hidden, _) => hidden.SetActive(true), 4),
            ("a shape disabled", (boxes, _, _) => boxes[1].Enabled = false, 2),
            ("a shape added to an object in the scene", (boxes, _, _) => boxes[2].SceneObject.AddComponent<ShapeRenderer>(), 4),
            ("an object made", (_, _, _) => new SceneObject("New").AddComponent<ShapeRenderer>(), 4),
            ("a template placed", (_, _, _) => SceneObject.Instantiate(new Template("Box", "Box", () =>
            {
                // The factory builds its root detached from the scene; the expected count of 4
                // allows for one new shape only, the one placed.
                var root = SceneObject.CreateDetached("Box");
                root.AddComponent<ShapeRenderer>();
                return root;
            }), Vector3.Zero, Quaternion.Identity), 4),
            ("an object destroyed", (boxes, _, _) => boxes[0].SceneObject.Destroy(), 2),
            ("an object put under an inactive one", (boxes, _, folder) => boxes[0].Transform.SetParent(folder.Transform), 2),
        ];
        // The renderer outlives the cases while each gets a new runtime, so the check for three
        // shapes also shows that nothing from the previous scene is still drawn.
        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);
        foreach (var (name, change, drawn) in cases)
        {
            using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
            var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
            camera.Transform.Position = new Vector3(0f, 8f, -10f);
            var boxes = new ShapeRenderer[3];
            for (var i = 0; i < boxes.Length; i++)
            {
                boxes[i] = new SceneObject($"Box{i}").AddComponent<ShapeRenderer>();
            }
            var hidden = new SceneObject("Hidden");
            hidden.AddComponent<ShapeRenderer>();
            hidden.SetActive(false);
            var folder = new SceneObject("Folder");
            folder.SetActive(false);
            runtime.Step(1.0 / 60.0);
            renderer.Draw(runtime, Width, Height);
            // The second draw is of an unchanged scene, so the change below meets a renderer that
            // has already settled on what it holds.
            renderer.Draw(runtime, Width, Height);
            // The hidden object carries a shape but is inactive, and the folder has none, which
            // leaves the three boxes.
            Assert.Equal(3, renderer.ShapesDrawn);

            change(boxes, hidden, folder);
            // Drawn before the runtime steps again, so the change must show at once; the step and
            // draw that follow make sure the count also stays right.
            renderer.Draw(runtime, Width, Height);
            Assert.True(drawn == renderer.ShapesDrawn, $"{name}: {renderer.ShapesDrawn} shapes drawn, expected {drawn}");
            runtime.Step(1.0 / 60.0);
            renderer.Draw(runtime, Width, Height);
            Assert.True(drawn == renderer.ShapesDrawn, $"{name}, a frame on: {renderer.ShapesDrawn} shapes drawn, expected {drawn}");
        }
    }

    /// <summary>
    /// Checks both sides of skipping: a frame with any of the listed changes must be drawn, and the
    /// same frame straight after must be left out. A missed change would leave an old picture on
    /// the screen.
    /// </summary>
    [Fact]
    public void StillFrame_IsLeftOut_UntilSomethingItDrawsChanges()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        runtime.MakeCurrent();
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 8f, -10f);
        camera.Transform.EulerAngles = new Vector3(35f, 0f, 0f);
        var box = new SceneObject("Box").AddComponent<ShapeRenderer>();
        box.Color = new Color(0.9f, 0.2f, 0.1f);
        var wheel = new SceneObject("Wheel").AddComponent<ShapeRenderer>();
        wheel.Shape = ShapeKind.Cylinder;
        // As a child of the box, the wheel moves in the world when the box does, though its own
        // local position stays the same.
        wheel.Transform.SetParent(box.Transform);
        wheel.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(-2f, 1f, 0f);
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        // With SkipStill on, a draw that would repeat the last frame is left out; LastDrawStill
        // tells this for the latest draw and StillFrames counts them.
        using var renderer = new SceneRenderer(window.Gl, fonts) { SkipStill = true };
        // The resize case below assigns this variable from its lambda, so all later draws use the
        // smaller height.
        var size = (Width, Height);
        (string What, Action Change)[] changes =
        [
            ("the first frame", () => { }),
            ("a parent moved", () => box.Transform.Position += new Vector3(0.5f, 0f, 0f)),
            ("a colour", () => wheel.Color = new Color(0.1f, 0.2f, 0.9f)),
            ("a size", () => wheel.Size = new Vector3(0.4f, 1f, 0.4f)),
            ("a sprite moved", () => sprite.Transform.Position += new Vector3(0f, 0.5f, 0f)),
            ("a shape switched off", () => wheel.Enabled = false),
            ("the camera turned", () => camera.Transform.EulerAngles = new Vector3(40f, 0f, 0f)),
            ("the surface resized", () => size = (Width, Height - 100)),
            ("the window's contents lost", renderer.Invalidate),
        ];
        // The changes pile up from case to case, so their order matters: the wheel's colour and
        // size must change before it is switched off, or there would be nothing new to draw. The
        // first case changes nothing, because a first frame has to be drawn anyway.
        foreach (var (what, change) in changes)
        {
            change();
            runtime.Step(1.0 / 60.0);
            renderer.Draw(runtime, size.Item1, size.Item2);
            Assert.False(renderer.LastDrawStill, $"{what}: the frame was left out");
            runtime.Step(1.0 / 60.0);
            renderer.Draw(runtime, size.Item1, size.Item2);
            Assert.True(renderer.LastDrawStill, $"after {what}: the same frame was drawn again");
        }
        // Each of the nine cases leaves out exactly its second frame, so the total is the number
        // of cases.
        Assert.Equal(changes.Length, renderer.StillFrames);
        // Nothing has changed since the last draw, so with skipping off the same frame must be
        // drawn in full.
        renderer.SkipStill = false;
        renderer.Draw(runtime, size.Item1, size.Item2);
        Assert.False(renderer.LastDrawStill);
    }

    [Fact]
    public void PausedLevel_IsStill_AndDrawsAgainWhenItResumes()
    {
        using var session = GameSession.Boot(Path.Combine(_folder, "data"));
        session.Runtime.ScreenSize = (Width, Height);
        session.Run(1.0);
        session.PressStart();
        session.Run(2.0);
        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts) { SkipStill = true };
        session.Runtime.Pause(true);
        // The pause card may ease in; once it rests, every frame is the one before.
        for (var i = 0; i < 120; i++)
        {
            session.Frame();
            renderer.Draw(session.Runtime, Width, Height);
        }
        // StillFrames runs on from the frames above, so the count is noted here and only the next
        // ten are judged; each of them must be left out.
        var still = renderer.StillFrames;
        for (var i = 0; i < 10; i++)
        {
            session.Frame();
            renderer.Draw(session.Runtime, Width, Height);
        }
        Assert.Equal(still + 10, renderer.StillFrames);
        session.Runtime.Pause(false);
        // One drawn frame is enough: the test asks that drawing starts again, not that every frame
        // after the pause differs.
        var drawn = 0;
        for (var i = 0; i < 30; i++)
        {
            session.Frame();
            renderer.Draw(session.Runtime, Width, Height);
            drawn += renderer.LastDrawStill ? 0 : 1;
        }
        Assert.True(drawn > 0, "nothing was drawn after the game resumed");
    }

    /// <summary>
    /// Runs two renderers over the same game state, one that may skip frames and reuse a kept view
    /// of the 3D scene and one that draws everything, and demands equal bytes on the screen after
    /// each frame. ViewsKept then shows whether the kept view was really used in the steps meant
    /// for it.
    /// </summary>
    [Fact]
    public void PausedLevel_WithItsCanvasChanging_PutsBackItsKeptView_AndLooksAsDrawnWhole()
    {
        using var session = GameSession.Boot(Path.Combine(_folder, "data"));
        session.Runtime.ScreenSize = (Width, Height);
        session.Run(1.0);
        session.PressStart();
        session.Run(2.0);
        session.Runtime.Pause(true);
        // The pause card eases in and rests.
        session.Run(2.0);
        var card = GUIManager.Paused!;
        var label = card.SceneObject.GetComponentInChildren<TextGraphic>()!;
        // The card's opaque panel: its tiles go over the view put back.
        var images = new List<Image>();
        card.SceneObject.GetComponentsInChildren(images);
        // Takes the first fully opaque image more than 400 units wide; First throws if the card
        // has none, so a redesigned card fails here and not with a puzzling picture.
        var panel = images.First(i => i.Color.A >= 1f && i.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X > 400f);
        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        var gl = window.Gl;
        using var renderer = new SceneRenderer(gl, fonts) { SkipStill = true };
        // The same frames drawn whole: every pass, every frame.
        using var whole = new SceneRenderer(gl, fonts) { KeepStillView = false };
        // Holds what a player would see: the pixels of the last frame that was really drawn, which
        // stay on the screen while later ones are left out.
        var shown = new byte[Width * Height * 4];
        byte[] Drawn(SceneRenderer r)
        {
            // Whatever the back buffer held is not to be relied on.
            gl.ClearColor(1f, 0f, 1f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            r.Draw(session.Runtime, Width, Height);
            return Pixels(gl);
        }
        (string What, int Frames, Action Change, bool Kept)[] steps =
        [
            ("the card at rest", 3, () => { }, false),
            ("its text changing every frame", 6, () => label.Text = session.Runtime.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), true),
            ("its opaque panel recoloured", 4, () => panel.Color = panel.Color with { G = 1f - panel.Color.G }, true),
            ("the card sliding", 4, () => card.Transform.LocalPosition += new Vector3(45f, 0f, 0f), false),
            ("the card at rest again, its text changing", 6, () => label.Text = "T" + session.Runtime.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), true),
            ("the game resumed", 6, () => session.Runtime.Pause(false), false),
        ];
        foreach (var (what, frames, change, kept) in steps)
        {
            // ViewsKept only grows, so the difference over a step counts its reuses. A step marked
            // as kept needs at least its frames less two, 4 of 6 for the changing text; the other
            // steps must add none.
            var before = renderer.ViewsKept;
            for (var i = 0; i < frames; i++)
            {
                // The change and the game's frame come before both draws, and nothing moves
                // between these, so the two renderers see the same state.
                change();
                session.Frame();
                var expected = Drawn(whole);
                var now = Drawn(renderer);
                // When the draw was left out, the buffer holds only the magenta clear, so the
                // earlier picture is kept for the comparison.
                if (!renderer.LastDrawStill)
                {
                    shown = now;
                }
                // The length of the common start is the index of the first differing byte, and a
                // full match becomes -1. Byte 2160 is pixel 540, which the message gives as column
                // 0 of row 958, since GL's rows start at the bottom.
                var at = expected.AsSpan().CommonPrefixLength(shown);
                at = at == expected.Length ? -1 : at;
                Assert.True(at < 0, $"{what}, frame {i}: the screen differs from the frame drawn whole at pixel {at / 4 % Width}, {Height - 1 - (at / 4 / Width)}");
            }
            // The first changed frame draws the view and keeps it; the others put it back.
            Assert.True(kept ? renderer.ViewsKept - before >= frames - 2 : renderer.ViewsKept == before, $"{what}: the kept view was put back in {renderer.ViewsKept - before} of {frames} frames");
        }
        Assert.Equal(GLEnum.NoError, gl.GetError());
    }

    private static byte[] Pixels(GL gl)
    {
        var pixels = new byte[Width * Height * 4];
        // ReadPixels takes from whichever framebuffer is bound for reading; 0 is the window's own,
        // whatever the renderer left bound.
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.ReadPixels<byte>(0, 0, Width, Height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels.AsSpan());
        return pixels;
    }

    /// <summary>
    /// Leaving out back faces must only save work, so the scene is drawn with and without them and
    /// compared pixel by pixel. The mirrored box matters most: a scale of -1 on one axis reverses
    /// the winding of its triangles, and a cull that ignored this would drop the front faces.
    /// </summary>
    [Fact]
    public void BackFacesCulled_LookAsBothSidesDrawn_ForEveryKindSizeAndMirroring()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 9f, -9f);
        camera.Transform.EulerAngles = new Vector3(40f, 15f, 0f);
        var ground = new SceneObject("Ground").AddComponent<ShapeRenderer>();
        ground.Shape = ShapeKind.Plane;
        // Large enough to lie behind the whole screen: no sky.
        ground.Size = new Vector3(400f, 1f, 400f);
        ground.Color = new Color(0.2f, 0.5f, 0.2f);
        // Each kind large and small, a flat disc seen from above (its cap), a mirrored and a translucent one.
        (ShapeKind Kind, Vector3 Size, Vector3 Scale, float Alpha)[] shapes =
        [
            (ShapeKind.Box, new(1.5f, 1f, 2f), Vector3.One, 1f),
            (ShapeKind.Box, new(0.3f, 0.3f, 0.3f), Vector3.One, 1f),
            (ShapeKind.Cylinder, new(1.2f, 1.5f, 1.2f), Vector3.One, 1f),
            (ShapeKind.Cylinder, new(0.3f, 0.8f, 0.3f), Vector3.One, 1f),
            (ShapeKind.Cylinder, new(1.5f, 0.05f, 1.5f), Vector3.One, 1f),
            (ShapeKind.Sphere, new(1.4f, 1.4f, 1.4f), Vector3.One, 1f),
            (ShapeKind.Sphere, new(0.4f, 0.4f, 0.4f), Vector3.One, 1f),
            (ShapeKind.Box, new(1f, 2f, 1f), new(-1f, 1f, 1f), 1f),
            (ShapeKind.Sphere, new(1.2f, 1.2f, 1.2f), Vector3.One, 0.5f),
        ];
        for (var i = 0; i < shapes.Length; i++)
        {
            var shape = new SceneObject($"Shape{i}").AddComponent<ShapeRenderer>();
            (shape.Shape, shape.Size, shape.Color) = (shapes[i].Kind, shapes[i].Size, new Color(0.9f, 0.3f + (i * 0.07f), 0.2f, shapes[i].Alpha));
            // Lays the nine shapes on a 3 by 3 grid 2.5 apart: shape 0 goes to x -2.5, z -2.5, and
            // shape 4 to the middle. The turns grow with the index, so the shapes show different
            // sides to the camera.
            shape.Transform.Position = new Vector3(((i % 3) - 1) * 2.5f, 0.6f, ((i / 3) - 1) * 2.5f);
            shape.Transform.EulerAngles = new Vector3(0f, i * 25f, i * 10f);
            shape.Transform.LocalScale = shapes[i].Scale;
        }
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        // Starts with culling off, since the picture with both sides drawn is the reference; the
        // same renderer is then switched over.
        using var renderer = new SceneRenderer(window.Gl, fonts) { CullBackFaces = false };
        var gl = window.Gl;
        byte[] Frame()
        {
            // The renderer never clears colour: magenta would show where a pass blended over what was there before.
            gl.ClearColor(1f, 0f, 1f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            renderer.Draw(runtime, Width, Height);
            var pixels = new byte[Width * Height * 4];
            gl.ReadPixels<byte>(0, 0, Width, Height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels.AsSpan());
            return pixels;
        }

        var bothSides = Frame();
        renderer.CullBackFaces = true;
        var culled = Frame();

        var (differ, bluish) = (0, 0);
        for (var i = 0; i < culled.Length; i += 4)
        {
            // Compares red, green and blue only; the alpha byte plays no part. The limit below
            // allows 8 differing pixels out of 518400.
            differ += culled.AsSpan(i, 3).SequenceEqual(bothSides.AsSpan(i, 3)) ? 0 : 1;
            // Nothing here is blue: the ground, the shapes and the translucent sphere over them have little of it.
            bluish += culled[i + 2] > 120 || bothSides[i + 2] > 120 ? 1 : 0;
        }
        // Only where a front and a back face meet on a silhouette can a pixel differ: a depth tie the back face
        // drawn later used to win.
        Assert.InRange(differ, 0, 8);
        // Magenta has a blue of 255, so any of it left or blended in from the clear would pass the
        // limit of 120 and be counted.
        Assert.Equal(0, bluish);
        Assert.Equal(GLEnum.NoError, gl.GetError());
    }

    /// <summary>
    /// In the first row the sky can be left out; each later row changes one number from it and must
    /// bring the sky back. In the last, a camera 10 above the ground looking 60 degrees down meets
    /// it about 11.5 ahead, inside the far clip of 13, but the flatter rays towards the top of the
    /// screen go beyond it.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> SkyCases => new()
    {
        // What, camera pitch down, ground side, ground alpha, far clip, sky drawn.
        { "the ground behind the whole screen", 60f, 240f, 1f, 1000f, false },
        { "the horizon in view", 5f, 240f, 1f, 1000f, true },
        { "a ground smaller than the view", 60f, 4f, 1f, 1000f, true },
        { "a ground one sees through", 60f, 240f, 0.5f, 1000f, true },
        { "a ground past the far clip at the top", 60f, 240f, 1f, 13f, true },
    };

    [Theory]
    [MemberData(nameof(SkyCases))]
    public void Sky_IsLeftOut_OnlyWhereAnOpaquePlaneLiesBehindEveryPixel(string what, float pitch, float side, float alpha, float far, bool sky)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 10f, -4f);
        camera.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        camera.FarClip = far;
        var ground = new SceneObject("Ground").AddComponent<ShapeRenderer>();
        ground.Shape = ShapeKind.Plane;
        ground.Size = new Vector3(side, 1f, side);
        ground.Color = new Color(0.2f, 0.5f, 0.2f, alpha);
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);
        var gl = window.Gl;
        // The renderer never clears colour: a pixel that neither the ground nor the sky drew keeps the magenta.
        gl.ClearColor(1f, 0f, 1f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        renderer.Draw(runtime, Width, Height);

        // The flag alone would not show a wrong decision, so the pixels are checked as well: a sky
        // left out by mistake leaves magenta where the ground does not reach.
        Assert.True(renderer.SkyDrawn == sky, $"{what}: sky drawn {renderer.SkyDrawn}");
        var pixels = new byte[Width * Height * 4];
        gl.ReadPixels<byte>(0, 0, Width, Height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels.AsSpan());
        var magenta = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            magenta += pixels[i] == 255 && pixels[i + 1] == 0 && pixels[i + 2] == 255 ? 1 : 0;
        }
        Assert.True(magenta == 0, $"{what}: {magenta} pixels left undrawn");
    }

    /// <summary>
    /// A backdrop over the whole screen can be blended on top or mixed into the view beneath it.
    /// Both ways must look the same, and a screen without a camera must still show the backdrop.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Backdrop_OverTheWholeScreen_Shows_WithAndWithoutA3DView(bool camera)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        runtime.ScreenSize = (Width, Height);
        if (camera)
        {
            var eye = new SceneObject("Camera").AddComponent<EngineCamera>();
            eye.Background = new Color(0f, 0f, 1f);
            eye.Transform.Position = new Vector3(0f, 10f, 0f);
        }
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var backdrop = new SceneObject("Backdrop", root.Transform);
        var rect = backdrop.AddComponent<RectTransform>();
        // Anchors at the two opposite corners with no extra size stretch the backdrop over its
        // whole parent, the canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // The last two digits are the alpha, 128 of 255, so about half of what lies beneath shows
        // through.
        backdrop.AddComponent<Image>().Color = Color.Parse("#FF000080");
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);
        byte[] Pixel(bool mix)
        {
            renderer.TintUnderBackdrop = mix;
            renderer.Draw(runtime, Width, Height);
            var pixel = new byte[4];
            // Clear of the line the screen without a camera shows in its middle.
            window.Gl.ReadPixels(Width / 4, Height / 4, 1, 1, PixelFormat.Rgba, PixelType.UnsignedByte, pixel.AsSpan());
            return pixel;
        }

        var blended = Pixel(mix: false);
        var mixed = Pixel(mix: true);

        // Read after the mixed draw: the tint is used only when there is a 3D view to put it in,
        // so without a camera the request changes nothing.
        Assert.Equal(camera, renderer.BackdropTinted);
        Assert.True(blended[0] > 120 && blended[1] < 80, $"expected the half red backdrop, found {blended[0]},{blended[1]},{blended[2]}");
        for (var c = 0; c < 3; c++)
        {
            // The bytes are subtracted as ints, so a darker result gives a small negative number
            // and does not wrap. Two steps either way allow for rounding at different points of
            // the two paths.
            Assert.InRange(mixed[c] - blended[c], -2, 2);
        }
    }

    /// <summary>
    /// RoadBuilds counts all builds so far, while PathsDrawn is for the latest frame. The number
    /// must rise by one for each change and stay put on a repeated draw, as building the road anew
    /// every frame would be wasted work.
    /// </summary>
    [Fact]
    public void Road_IsBuiltOnce_AndAgainOnlyWhenItsPathOrStyleChanges()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0f, 20f, -5f);
        camera.Transform.EulerAngles = new Vector3(75f, 0f, 0f);
        var path = new SceneObject("Road").AddComponent<BezierPath>();
        path.Points = [new Vector3(-10f, 0f, 0f), new Vector3(0f, 0f, 5f), new Vector3(10f, 0f, 0f)];
        runtime.Step(1.0 / 60.0);

        using var window = GlWindow.Open("render test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);

        renderer.Draw(runtime, Width, Height);
        renderer.Draw(runtime, Width, Height);
        // Two draws of the same path have made one build, so the second used the first one's road.
        Assert.Equal((1, 1), (renderer.PathsDrawn, renderer.RoadBuilds));

        // Only the middle point moves, from z 5 to z 8, and the runtime is not stepped, so the
        // draw has to notice the new points itself.
        path.Points = [new Vector3(-10f, 0f, 0f), new Vector3(0f, 0f, 8f), new Vector3(10f, 0f, 0f)];
        renderer.Draw(runtime, Width, Height);
        Assert.Equal(2, renderer.RoadBuilds);

        var style = path.SceneObject.AddComponent<Game.Gameplay.RoadStyle>();
        renderer.Draw(runtime, Width, Height);
        renderer.Draw(runtime, Width, Height);
        Assert.Equal(3, renderer.RoadBuilds); // the game's road in place of the runtime's plain band

        style.Width = 8f;
        renderer.Draw(runtime, Width, Height);
        renderer.Draw(runtime, Width, Height);
        Assert.Equal(4, renderer.RoadBuilds);

        // Disabling the style counts as a style change as well, so the road is built once more
        // without it.
        style.Enabled = false;
        renderer.Draw(runtime, Width, Height);
        Assert.Equal(5, renderer.RoadBuilds);
    }

    /// <summary>
    /// The bounds are exclusive, so green runs from 171 to 229: a colour like 255, 200, 60 passes,
    /// white fails on green and blue, and orange with a green of 150 fails too.
    /// </summary>
    private static bool IsPlayYellow(Png.Rgb c) => c.R > 220 && c.G is > 170 and < 230 && c.B < 110;
}
