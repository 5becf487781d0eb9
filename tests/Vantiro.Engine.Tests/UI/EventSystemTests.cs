/*
 * Checks how pointer presses, moves and releases turn into clicks, refusals and drags. Each test
 * hands UiFixture a callback that builds a small UI, plays a gesture through the fixture, then
 * compares an ordered log: the clicks list its buttons write their names to, or the Events of a
 * DragProbe. Elements are placed in canvas units, with the origin in the middle and y upwards, and
 * Screen turns such a point into window pixels; offsets added afterwards are plain pixels. Build
 * order matters, since a later sibling lies on top of an earlier one.
 */
using System.Numerics;
using Vantiro.Engine;
using static Vantiro.Engine.Tests.UI.UiFixture;

namespace Vantiro.Engine.Tests.UI;

public sealed class EventSystemTests
{
    private static readonly Vector2 Centre = Screen(0f, 0f);

    /// <summary>
    /// The button is 200 × 100 around the origin, so it spans ±100 by ±50: (90, 40) is just inside
    /// its corner and (300, 0) well outside. The second row shows that the pointer may wander
    /// within the button between press and release.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 90f, 40f, true)]
    [InlineData(0f, 0f, 300f, 0f, false)]
    [InlineData(300f, 0f, 0f, 0f, false)]
    public void PressAndRelease_ClickOnlyWhenBothLandOnTheButton(float pressX, float pressY, float releaseX, float releaseY, bool clicked)
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root => Button("Play", root, 0f, 0f, 200f, 100f, clicks));

        ui.Press(Screen(pressX, pressY));
        ui.Release(Screen(releaseX, releaseY));

        // Comparing the whole list also catches a click that is reported twice.
        Assert.Equal(clicked ? ["Play"] : [], clicks);
    }

    // A touchpad tap or a fast click can press and release between two frames; a double click can even
    // release and press again in one.
    [Theory]
    [InlineData("tap", 1)]
    [InlineData("tap, pointer leaves after", 1)]
    [InlineData("press off, release on", 0)]
    [InlineData("release and press again", 2)]
    [InlineData("two taps", 2)]
    public void PressAndReleaseBetweenTwoFrames_StillClick(string gesture, int expectedClicks)
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root => Button("Play", root, 0f, 0f, 200f, 100f, clicks));
        var away = Screen(300f, 300f);
        switch (gesture)
        {
            case "tap":
                ui.WithinOneFrame((Centre, true), (Centre, false));
                break;
            // The frame ends with the pointer away from the button, so the click has to be judged
            // where the release happened, not at the frame's last position.
            case "tap, pointer leaves after":
                ui.WithinOneFrame((Centre, true), (Centre, false), (away, false));
                break;
            // The mirror case: looking only at the last position would place the press on the
            // button too and yield a false click.
            case "press off, release on":
                ui.WithinOneFrame((away, true), (Centre, false));
                break;
            // The release ends the first press and must click within that same frame, which is
            // checked before going on. The second press then stays held until the final release
            // brings the count to 2.
            case "release and press again":
                ui.Press(Centre);
                ui.WithinOneFrame((Centre, false), (Centre, true));
                Assert.Equal(["Play"], clicks);
                ui.Release(Centre);
                break;
            // Serves "two taps": each frame holds one complete tap, so nothing from the first may
            // swallow the second.
            default:
                ui.WithinOneFrame((Centre, true), (Centre, false));
                ui.WithinOneFrame((Centre, true), (Centre, false));
                break;
        }

        Assert.Equal(expectedClicks, clicks.Count);
    }

    [Fact]
    public void HeldButton_LooksPressedOnlyWhileThePointerStaysOverIt()
    {
        var clicks = new List<string>();
        // Filled in by the build callback, hence nullable here and asserted non-null at first use.
        Button? button = null;
        using var ui = new UiFixture(root => button = Button("Play", root, 0f, 0f, 200f, 100f, clicks));

        ui.Press(Centre);
        Assert.True(button!.IsPressed);
        // 300 is beyond the button's edge at 100. Leaving drops only the pressed look, not the
        // press itself: coming back restores the look, and the release still clicks.
        ui.Move(Screen(300f, 0f));
        Assert.False(button.IsPressed);
        ui.Move(Centre);
        Assert.True(button.IsPressed);
        ui.Release(Centre);
        Assert.False(button.IsPressed);
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void GreyedButton_NeverClicks_AndSwallowsThePressForWhatLiesBeneath_ButTellsOfEachPress()
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            // Built first so that it lies beneath. It reaches ±200 and the greyed one only ±100 by
            // ±50, which leaves (150, 150) to this button alone.
            Button("Below", root, 0f, 0f, 400f, 400f, clicks);
            var greyed = Button("Greyed", root, 0f, 0f, 200f, 100f, clicks);
            greyed.interactable = false;
            greyed.onRefused += () => clicks.Add("refused");
        });

        ui.Click(Centre);
        // A greyed button that let the press through would put "Below" in the list here.
        Assert.Equal(["refused"], clicks);

        // Beside the greyed one, the button below still works.
        ui.Click(Screen(150f, 150f));
        Assert.Equal(["refused", "Below"], clicks);
    }

    [Fact]
    public void HiddenButtons_AreNotHit_TheOneBelowGetsTheClick()
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            Button("Below", root, 0f, 0f, 400f, 400f, clicks);
            Button("HiddenObject", root, 0f, 0f, 200f, 100f, clicks).gameObject.SetActive(false);
            // The second way of hiding: the object stays active while its Button and Image are
            // both disabled. Both hidden buttons are built after "Below", so either would take the
            // click if it could still be hit.
            var disabled = Button("DisabledElements", root, 0f, 0f, 200f, 100f, clicks);
            disabled.enabled = false;
            disabled.GetComponent<Image>()!.enabled = false;
        });

        ui.Click(Centre);

        Assert.Equal(["Below"], clicks);
    }

    [Theory]
    [InlineData("later sibling", "Second")]
    [InlineData("child over parent", "Child")]
    public void TopmostElement_WinsTheClick(string layout, string expected)
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            var first = Button("First", root, 0f, 0f, 300f, 300f, clicks);
            if (layout == "later sibling")
            {
                Button("Second", root, 50f, 0f, 300f, 300f, clicks);
            }
            else
            {
                Button("Child", first.transform, 20f, 0f, 100f, 100f, clicks);
            }
        });

        // x = 30 lies on both candidates in either layout: "First" spans -150 to 150, "Second"
        // -100 to 200 and "Child" -30 to 70. Only the stacking order can decide.
        ui.Click(Screen(30f, 0f));

        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void Drag_BeginsPastTheThreshold_ThenMovesOnlyWhenThePointerMoves_AndEndsOnRelease()
    {
        DragProbe? probe = null;
        using var ui = new UiFixture(root => probe = Box("DragArea", root, 0f, 0f, 1080f, 1620f).AddComponent<DragProbe>());

        ui.Press(Centre);
        // 7 pixels stay under the drag threshold and 9 pass it.
        ui.Move(Centre + new Vector2(7f, 0f));
        Assert.Empty(probe!.Events);

        ui.Move(Centre + new Vector2(9f, 0f));
        ui.Move(Centre + new Vector2(9f, 0f));
        ui.Move(Centre + new Vector2(20f, -5f));
        ui.Release(Centre + new Vector2(20f, -5f));

        // The begin event carries the whole way from the press, 9, not the 2 pixels since the last
        // move. Resting at the same spot adds no event, and the next delta is (20, -5) - (9, 0) =
        // (11, -5).
        Assert.Equal(["begin d=(9,0)", "drag d=(11,-5)", "end d=(0,0)"], probe.Events);
        Assert.Equal(Centre, probe.Last!.pressPosition);
        Assert.Equal(Centre + new Vector2(20f, -5f), probe.Last.position);
    }

    [Fact]
    public void Drag_GoesToTheNearestHandlerAboveTheElementPressed()
    {
        DragProbe? outer = null;
        DragProbe? inner = null;
        using var ui = new UiFixture(root =>
        {
            var area = Box("Area", root, 0f, 0f, 1080f, 1620f);
            outer = area.AddComponent<DragProbe>();
            // Has a handler but no picture of its own, so the press lands on "Picture" and the
            // search for a handler climbs from there, stopping here before it reaches "Area".
            var handled = new GameObject("Handled");
            handled.transform.SetParent(area.transform, false);
            inner = handled.AddComponent<DragProbe>();
            Box("Picture", handled.transform, 0f, 0f, 200f, 200f);
        });

        ui.Press(Centre);
        ui.Move(Centre + new Vector2(0f, 30f));
        ui.Release(Centre + new Vector2(0f, 30f));
        // Outside the ±100 of "Picture", so the area itself is pressed. This drag is never
        // released, which is why outer logs no end.
        ui.Press(Screen(400f, 400f));
        ui.Move(Screen(400f, 400f) + new Vector2(30f, 0f));

        Assert.Equal(["begin d=(0,30)", "end d=(0,0)"], inner!.Events);
        Assert.Equal(["begin d=(30,0)"], outer!.Events);
    }

    [Fact]
    public void DragStartedOnAButton_DoesNotReachTheDragAreaBehind_AndReleaseOverItStillClicks()
    {
        var clicks = new List<string>();
        DragProbe? probe = null;
        using var ui = new UiFixture(root =>
        {
            probe = Box("DragArea", root, 0f, 0f, 1080f, 1620f).AddComponent<DragProbe>();
            Button("Play", root, 0f, 0f, 200f, 100f, clicks);
        });

        // The drag area is a sibling of the button, not a parent, so climbing from the button
        // finds no handler. With no drag begun, the press stays a click.
        ui.Press(Centre);
        ui.Move(Centre + new Vector2(40f, 0f));
        ui.Release(Centre);

        Assert.Empty(probe!.Events);
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void DragHandlerInsideAButton_CancelsTheClickWhenTheDragBegins()
    {
        var clicks = new List<string>();
        DragProbe? probe = null;
        using var ui = new UiFixture(root => probe = Button("Card", root, 0f, 0f, 600f, 600f, clicks).gameObject.AddComponent<DragProbe>());

        ui.Press(Centre);
        // 40 pixels is still well within the card's ±300, so it is the drag that cancels the
        // click, not the pointer leaving.
        ui.Move(Centre + new Vector2(40f, 0f));
        ui.Release(Centre);

        Assert.Empty(clicks);
        Assert.Equal("begin d=(40,0)", probe!.Events[0]);
    }

    /// <summary>
    /// The 1080 × 1620 canvas is scaled to fit the window and y is flipped. At 540 × 810 a pixel is
    /// 2 units, so the bottom right corner is 270 × 2 = 540 and -405 × 2 = -810 from the middle. At
    /// 1000 × 900 a pixel is 1.8 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1620, 540f, 810f, 0f, 0f)]
    [InlineData(1080, 1620, 0f, 0f, -540f, 810f)]
    [InlineData(540, 810, 540f, 810f, 540f, -810f)]
    [InlineData(1000, 900, 500f, 450f, 0f, 0f)] // letterboxed left and right: the 600 × 900 picture starts at x 200
    [InlineData(1000, 900, 200f, 0f, -540f, 810f)]
    public void ScreenPixels_MapIntoCanvasUnitsThroughTheLetterbox(int width, int height, float sx, float sy, float cx, float cy)
    {
        // Needed although no gesture is played: the static conversions depend on the window size
        // given here.
        using var ui = new UiFixture(_ => { }, width, height);

        var canvas = EventSystem.ScreenToCanvas(new Vector2(sx, sy));

        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
        Assert.Equal(new Vector2(sx, sy), EventSystem.CanvasToScreen(canvas));
    }

    [Fact]
    public void ScaledElement_IsHitOverItsScaledRectangle()
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            var holder = new GameObject("Holder");
            holder.transform.SetParent(root, false);
            holder.transform.localPosition = new Vector3(100f, 0f, 0f);
            holder.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
            Button("Small", holder.transform, 200f, 0f, 200f, 200f, clicks);
        });

        // Centred at 100 + 0.5 × 200 = 200, half as wide: from 150 to 250.
        ui.Click(Screen(240f, 0f));
        // Outside the scaled button, yet a width that ignored the scale would reach from 100 to
        // 300 and log a second click.
        ui.Click(Screen(280f, 0f));

        Assert.Equal(["Small"], clicks);
    }

    // In a window wider than 2 : 3 the drag area reaches the sky at the sides; a canvas-sized element stays in the column.
    [Theory]
    [InlineData(true, 60f, "begin d=(30,0)")]
    [InlineData(false, 60f, "")]
    [InlineData(false, 960f, "begin d=(30,0)")]
    public void WindowFillingElement_TakesThePointerOutsideTheColumn(bool fillsWindow, float pressX, string expected)
    {
        DragProbe? probe = null;
        using var ui = new UiFixture(
            root =>
            {
                var area = Box("DragArea", root, 0f, 0f, 1080f, 1620f);
                area.GetComponent<Image>()!.fillsWindow = fillsWindow;
                probe = area.AddComponent<DragProbe>();
            },
            1920,
            1080);

        // At 1920 × 1080 the column is 720 pixels wide, from x 600 to 1320. So 60 is beside it,
        // where only a window-filling element is hit, and 960 is its middle.
        ui.Press(new Vector2(pressX, 500f));
        ui.Move(new Vector2(pressX + 30f, 500f));

        // With one move and no release, at most a begin event is logged; an empty string means the
        // press reached no handler.
        Assert.Equal(expected, string.Join(" | ", probe!.Events));
    }
}
