/*
 * Drives keyboard and gamepad focus over a headless canvas and checks which button ends up
 * focused, clicked or stepped. A test passes a build action to UiFixture, which runs it while
 * loading the scene and then runs a frame, so the buttons exist before the first key. Send turns a
 * string of key names into taps, one frame each, and the results are read from the static UIFocus
 * and from lists the buttons write to. Those reads must come before the fixture is disposed at the
 * end of the test.
 */
using Vantiro.Engine;
using static Vantiro.Engine.Tests.UI.UiFixture;

namespace Vantiro.Engine.Tests.UI;

public sealed class UIFocusTests
{
    // A  B  C
    // D  E  F
    //    G
    private static void Grid(Transform root, List<string> clicks)
    {
        // Positions are canvas units with y pointing up, so reading order runs from the highest
        // row down and left to right within a row, A to G.
        ReadOnlySpan<(string Name, float X, float Y)> cells =
            [("A", -300f, 300f), ("B", 0f, 300f), ("C", 300f, 300f), ("D", -300f, 0f), ("E", 0f, 0f), ("F", 300f, 0f), ("G", 0f, -400f)];
        foreach (var (name, x, y) in cells)
        {
            Button(name, root, x, y, 200f, 120f, clicks);
        }
    }

    /// <summary>
    /// A first key only lands on A, whichever way it points. "Tab Right Down Down" then goes A, B,
    /// E, G, and "Tab Down Right Up" goes A, D, E, B.
    /// </summary>
    [Theory]
    [InlineData("Tab", "A")]
    [InlineData("Down", "A")]
    [InlineData("Tab Tab", "B")]
    [InlineData("Tab Right Right", "C")]
    [InlineData("Tab Down", "D")]
    [InlineData("Tab Right Down Down", "G")]
    [InlineData("Tab Down Right Up", "B")]
    [InlineData("Tab Right Right Right", "D")]  // nothing further right: on in reading order
    [InlineData("Tab Up", "G")]                 // nothing above: back in reading order, round to the end
    [InlineData("Tab BackTab", "G")]
    [InlineData("PadDown PadRight PadRight", "C")]
    public void Keys_MoveTheFocus_ToTheNearestButtonThatWay_ElseOnInReadingOrder(string keys, string focused)
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root => Grid(root, clicks));

        Send(ui, keys);

        Assert.True(UIFocus.Visible);
        Assert.Equal(focused, UIFocus.Focused?.gameObject.name);
        // Moving the focus must not press anything on the way.
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The list must hold exactly one name, so a press that clicked twice fails too. In the pad row
    /// the first PadRight only lands on A and the second moves to B.
    /// </summary>
    [Theory]
    [InlineData("Tab Right Return", "B")]
    [InlineData("Tab Down Space", "D")]
    [InlineData("PadRight PadRight PadA", "B")]
    public void PressKeys_ClickTheFocusedButton(string keys, string clicked)
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root => Grid(root, clicks));

        Send(ui, keys);

        Assert.Equal([clicked], clicks);
    }

    /// <summary>
    /// With priority 0 on E, Return clicks nothing and puts the focus on A. With priority 1 it
    /// clicks E and leaves nothing focused. An empty clicked stands for no click at all.
    /// </summary>
    [Theory]
    [InlineData(0, "", "A")]    // no default: the first press only shows the focus
    [InlineData(1, "E", null)]  // a default: pressed at once, as a pad player's A on a result screen
    public void PressWithNothingFocused_PressesTheDefault_OrOnlyShowsTheFocus(int priorityOfE, string clicked, string? focused)
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            Grid(root, clicks);
            root.Find("E")!.gameObject.GetComponent<Button>()!.focusPriority = priorityOfE;
        });

        ui.Key(KeyCode.Return);

        Assert.Equal(clicked == "" ? [] : [clicked], clicks);
        Assert.Equal(focused, UIFocus.Focused?.gameObject.name);
    }

    [Fact]
    public void AVeilOverTheWindow_KeepsTheFocusOnTheButtonsDrawnAfterIt()
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            Grid(root, clicks);
            var veil = Box("Veil", root, 0f, 0f, 10f, 10f);
            // The box is only 10 by 10, so it is this flag that makes the veil cover the grid. The
            // grid buttons come before the veil in the hierarchy, while OnTop is its child and so
            // is drawn after it.
            veil.GetComponent<Image>()!.fillsWindow = true;
            Button("OnTop", veil.transform, 0f, -600f, 200f, 100f, clicks);
        });

        // OnTop is the only button in reach, so each move has to leave the focus there. Were the
        // grid still reachable, the same keys would go A, D, E, F and Return would click F.
        Send(ui, "Tab Down Right Tab Return");

        Assert.Equal("OnTop", UIFocus.Focused?.gameObject.name);
        Assert.Equal(["OnTop"], clicks);
    }

    [Fact]
    public void GreyedAndHiddenButtons_AreSkipped()
    {
        var clicks = new List<string>();
        using var ui = new UiFixture(root =>
        {
            Grid(root, clicks);
            // Two ways out of the running: B stays visible but cannot be used, and C is inactive
            // altogether.
            root.Find("B")!.gameObject.GetComponent<Button>()!.interactable = false;
            root.Find("C")!.gameObject.SetActive(false);
        });

        // B and C are out of reach; E is the nearest button still to the right.
        Send(ui, "Tab Right");

        Assert.Equal("E", UIFocus.Focused?.gameObject.name);
    }

    [Fact]
    public void AnAdjustableButton_TakesLeftAndRightAsSteps_AndKeepsTheFocus()
    {
        var steps = new List<int>();
        using var ui = new UiFixture(root =>
        {
            var slider = Button("Volume", root, 0f, 0f, 600f, 100f, []);
            slider.onAdjust += steps.Add;
            Button("Back", root, 0f, -300f, 200f, 100f, []);
        });

        // Tab lands on Volume, the higher of the two buttons. Each horizontal tap then reports one
        // step, -1 for left and 1 for right, from keys and pad alike.
        Send(ui, "Tab Left Left Right PadLeft");

        Assert.Equal([-1, -1, 1, -1], steps);
        Assert.Equal("Volume", UIFocus.Focused?.gameObject.name);
    }

    [Fact]
    public void HorizontalKeysLeftToTheGame_DoNotMoveTheFocus_ButUpDownAndTabStillDo()
    {
        using var ui = new UiFixture(root => Grid(root, []));
        // With this set, the two Right taps must leave the focus on A. Down then goes to D and Tab
        // on to E, so only the horizontal arrows are given up.
        UIFocus.horizontalKeysFree = true;

        Send(ui, "Tab Right Right");
        Assert.Equal("A", UIFocus.Focused?.gameObject.name);

        Send(ui, "Down Tab");
        Assert.Equal("E", UIFocus.Focused?.gameObject.name);
    }

    [Fact]
    public void APointerPress_HidesTheFocus_AndTheNextKeyShowsItWhereItWas()
    {
        using var ui = new UiFixture(root => Grid(root, []));
        Send(ui, "Tab Right");

        // The point lies below G, whose lower edge is at -460, so the press hits no button and
        // only its effect on the focus is seen.
        ui.Click(Screen(0f, -700f));
        Assert.False(UIFocus.Visible);

        ui.Key(KeyCode.DownArrow);
        Assert.True(UIFocus.Visible);
        // The focus was on B when it was hidden. Down only brings it back; had it also moved, E
        // would be focused.
        Assert.Equal("B", UIFocus.Focused?.gameObject.name);
    }

    /// <summary>
    /// Every tap runs its own frame, so each key acts on the focus the one before it left. An
    /// unknown name throws, so a misspelt row fails instead of quietly skipping a step.
    /// </summary>
    private static void Send(UiFixture ui, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (k)
            {
                case "Tab": ui.Key(KeyCode.Tab); break;
                case "BackTab": ui.Key(KeyCode.BackTab); break;
                case "Up": ui.Key(KeyCode.UpArrow); break;
                case "Down": ui.Key(KeyCode.DownArrow); break;
                case "Left": ui.Key(KeyCode.LeftArrow); break;
                case "Right": ui.Key(KeyCode.RightArrow); break;
                case "Return": ui.Key(KeyCode.Return); break;
                case "Space": ui.Key(KeyCode.Space); break;
                case "PadDown": ui.Pad(GamepadButton.DPadDown); break;
                case "PadLeft": ui.Pad(GamepadButton.DPadLeft); break;
                case "PadRight": ui.Pad(GamepadButton.DPadRight); break;
                case "PadA": ui.Pad(GamepadButton.A); break;
                default: throw new ArgumentException("unknown key " + k);
            }
        }
    }
}
