/*
 * Checks that Wiring.CheckScene accepts the scene as built, and again after a reload, and that it
 * throws with an exact message once a reference is removed.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Core;

/// <summary>The scene checks its wiring once, naming each reference a behaviour lacks by type, field and object.</summary>
public sealed class WiringTests
{
    /// <summary>
    /// The second value is the middle of the message. When two references are missing, both stand
    /// in one message, parted by a semicolon.
    /// </summary>
    [Theory]
    [InlineData("home panel", "PanelManager.HomePanel on \"Canvas\"")]
    [InlineData("ball body", "Ball.BallRB on \"Ball\"")]
    [InlineData("sound manager", "GameManager.soundManager on \"GameManager\"")]
    [InlineData("ball and its manager", "GameManager.currentBall on \"GameManager\"; Ball.gameManager on \"Ball\"")]
    [InlineData("gift confetti", "GiftManager.konfetiParticle on \"GiftManager\"")]
    [InlineData("two prizes", "GiftManager.GiftList (three prizes or more) on \"GiftManager\"")]
    public void MissingReference_FailsTheCheck_NamingTheObjectAndField(string broken, string named)
    {
        using var game = new GameHarness();
        // Passing here first proves that the exception below comes from the reference removed in
        // between.
        Wiring.CheckScene();
        var gm = game.GameManager;
        // Kept in a local because the default case clears gm.currentBall and still has to reach
        // the ball.
        var ball = gm.currentBall;
        switch (broken)
        {
            case "home panel":
                gm.panelManager.HomePanel = null!;
                break;
            case "ball body":
                ball.BallRB = null!;
                break;
            case "sound manager":
                gm.soundManager = null!;
                break;
            case "gift confetti":
                gm.giftManager.konfetiParticle = null!;
                break;
            case "two prizes":
                // Keeps the first two prizes, one short of the three required; a list of five
                // would lose three.
                gm.giftManager.GiftList.RemoveRange(2, gm.giftManager.GiftList.Count - 2);
                break;
            default:
                gm.currentBall = null!;
                ball.gameManager = null!;
                break;
        }

        var e = Assert.Throws<InvalidOperationException>(Wiring.CheckScene);

        Assert.Equal("The scene is not wired: " + named + ".", e.Message);
    }

    [Fact]
    public void EveryReload_BuildsAWiredScene()
    {
        using var game = new GameHarness();
        game.Step();

        game.GameManager.ReloadScene();
        game.Step();

        // The first load at boot counts as one and the reload as the second.
        Assert.Equal(2, SceneManager.LoadCount);
        Assert.Equal(0, game.Host.ExceptionCount);
        // Needs no assertion: a missing reference would throw and fail the test.
        Wiring.CheckScene();
    }
}
