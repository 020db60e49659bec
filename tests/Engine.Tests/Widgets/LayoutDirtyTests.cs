/*
 * Checks when a canvas lays itself out again, with Canvas.LayoutVersion as the witness: it must
 * hold still while nothing on the canvas changes and move when something does. The tests build
 * widgets under the root canvas of CanvasTest, settle them with a first UpdateLayout, note the
 * version, and then update again with or without a change. Where a change was made, the outcome is
 * read from CanvasRect, DrawOrder or the label's own version after that second update.
 */
using System.Numerics;
using Junction.Engine.Widgets;

namespace Junction.Engine.Tests.Widgets;

public sealed class LayoutDirtyTests : CanvasTest
{
    [Fact]
    public void NothingChanged_NothingIsLaidOutAgain_WhileTheWorldMoves()
    {
        Box("Panel", Vector2.Zero, new Vector2(200, 100));
        var car = new SceneObject("Car");
        Canvas.UpdateLayout();
        // Read after the first update, which lays out the new panel, so only a later pass could
        // change it.
        var version = Canvas.LayoutVersion;

        for (var i = 0; i < 5; i++)
        {
            // The car hangs outside the canvas, so its moves must not reach the layout. The update
            // and the hit test are repeated too, as neither may force a new pass by itself.
            car.Transform.LocalPosition = new Vector3(i, 0, 0);
            Frame();
            Ui.UpdateLayout();
            Ui.HitTest(Px(0, 0));
        }

        Assert.Equal(version, Canvas.LayoutVersion);
    }

    /// <summary>
    /// Each string picks a branch in both switches below. "text restyled" is caught by default, so
    /// a new entry without its own cases would run as a text restyle.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "size of the rect", "move of its parent", "scale of its parent", "parent hidden",
        "new sibling on top", "re-parented out", "destroyed", "screen resized", "text restyled",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChange_LaysTheCanvasOutAgain_WithTheRightResult(string change)
    {
        var parent = Box("Parent", Vector2.Zero, new Vector2(400, 400));
        var rect = Box("Child", new Vector2(50, 0), new Vector2(100, 100), parent).GetComponent<RectTransform>()!;
        var label = new SceneObject("Label", parent.Transform).AddComponent<PlainText>();
        Canvas.UpdateLayout();
        // CanvasRect holds left, bottom, width and height: centre 50 less half of 100 gives 0, and
        // centre 0 less 50 gives -50.
        Assert.Equal(new CanvasRect(0, -50, 100, 100), rect.CanvasRect);
        var version = Canvas.LayoutVersion;
        var textVersion = label.Version;
        RectTransform? top = null;

        switch (change)
        {
            case "size of the rect":
                rect.SizeDelta = new Vector2(200, 100);
                break;
            case "move of its parent":
                parent.Transform.LocalPosition = new Vector3(100, 100, 0);
                break;
            case "scale of its parent":
                parent.Transform.LocalScale = new Vector3(2, 2, 1);
                break;
            case "parent hidden":
                parent.SetActive(false);
                break;
            case "new sibling on top":
                top = Box("Top", Vector2.Zero, new Vector2(10, 10), parent).GetComponent<RectTransform>();
                break;
            case "re-parented out":
            case "destroyed":
                // Both ways out must empty the rect's place in the draw order by the next update,
                // with no frame stepped in between.
                if (change == "destroyed")
                {
                    rect.SceneObject.Destroy();
                }
                else
                {
                    rect.Transform.SetParent(null);
                }
                break;
            case "screen resized":
                Runtime.ScreenSize = (1080, 1920);
                break;
            default:
                label.FontSize = 60f;
                break;
        }
        Canvas.UpdateLayout();

        Assert.NotEqual(version, Canvas.LayoutVersion);
        var order = Canvas.DrawOrder;
        switch (change)
        {
            case "size of the rect":
                // The centre stays at 50, so the wider rect starts at 50 - 100 = -50.
                Assert.Equal(new CanvasRect(-50, -50, 200, 100), rect.CanvasRect);
                break;
            case "move of its parent":
                Assert.Equal(new CanvasRect(100, 50, 100, 100), rect.CanvasRect);
                break;
            case "scale of its parent":
                // The child's offset doubles along with its size: centre 100 and extent 200 give
                // left edge 0 and bottom -100.
                Assert.Equal(new CanvasRect(0, -100, 200, 200), rect.CanvasRect);
                break;
            case "parent hidden":
                // Child and label both hang under the hidden parent, so nothing is left to draw.
                Assert.Empty(order);
                break;
            case "new sibling on top":
                // The draw order runs from back to front, so the sibling added last ends it.
                Assert.Same(top, order[^1]);
                break;
            case "re-parented out":
            case "destroyed":
                Assert.DoesNotContain(rect, order);
                break;
            case "screen resized":
                // Twice the pixels in the same shape alter only the scale; canvas units stay as
                // they were.
                Assert.Equal(new CanvasRect(0, -50, 100, 100), rect.CanvasRect);
                break;
            default:
                Assert.NotEqual(textVersion, label.Version);
                break;
        }
    }

    [Fact]
    public void ALaidOutCanvas_StaysStillAfterTheFirstPass_EvenWithASafeArea()
    {
        Ui.SafeAreaOverride = new ScreenRect(0, 48, 540, 912);
        var frame = new SceneObject("Frame", Root.Transform);
        var rect = frame.AddComponent<RectTransform>();
        frame.AddComponent<SafeArea>();
        Canvas.UpdateLayout();
        var version = Canvas.LayoutVersion;

        Canvas.UpdateLayout();
        Assert.Equal(version, Canvas.LayoutVersion);

        Ui.SafeAreaOverride = new ScreenRect(0, 0, 540, 912);
        Canvas.UpdateLayout();
        // The 48 free pixels now lie at the bottom, so the lower edge is 960 - 912 * 2 = -864.
        Assert.Equal(new CanvasRect(-540, -864, 1080, 1824), rect.CanvasRect);
    }
}
