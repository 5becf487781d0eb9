/*
 * Checks what a gem does in a running game: it pays five when the player's ball overlaps it,
 * bursts, is destroyed about a second later, and until touched drifts and spins in place. A scene
 * has to be loaded first, because AddGem takes both the ring piece and the gem prefab from the
 * live game. TouchGem then moves the ball onto the gem and steps frames, so the pickup comes
 * through the physics step and not from a direct call.
 */
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Sound;

namespace Vantiro.Game.Tests.Play;

public sealed class GemTests
{
    /// <summary>
    /// The waits below are measured in Time.time, not in frames, so the same 0.9 and 1.1 second
    /// bounds serve both time scales.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void BallTouchingAGem_PaysFiveOnce_AndTheGemGoesAfterASecondOfGameTime(float timeScale)
    {
        using var s = new SoundGame();
        var game = s.Game;
        game.Step(2);
        game.LoadLevel(3, remote: rc => rc.rc_ts = timeScale);
        game.DragOnce();
        var gm = game.GameManager;
        gm.GemCount = 7;
        var gem = AddGem(game, 1);
        // Pick sounds already on the device are counted first, so that Skip(picks) leaves only the
        // later ones.
        var picks = s.Device.Of("gemPick").Count;

        TouchGem(game, gem);
        var picked = Time.time;

        Assert.Equal(12, gm.GemCount);
        Assert.Equal(12, game.Data.GetInt("GemCount", 0));
        Assert.Equal("<sprite=0>x12", gm.panelManager.gemCountText!.text);
        Assert.False(gem.renderer!.enabled);
        Assert.False(gem.idleParticle!.isPlaying);
        Assert.True(gem.collectedParticle!.isPlaying);
        var pick = Assert.Single(s.Device.Of("gemPick").Skip(picks));
        Assert.Equal(0.2f, pick.Volume, 3);
        Assert.Single(FloatingTexts(gm, "+5"));

        // Touched again while its burst plays: nothing more.
        game.PlaceBall(gem.transform.position.Y + 3f);
        // Two frames with the ball three units above end the overlap, so the next touch is a new
        // one.
        game.Step(2);
        TouchGem(game, gem);
        Assert.Equal(12, gm.GemCount);
        Assert.Single(s.Device.Of("gemPick").Skip(picks));

        while (Time.time - picked < 0.9f)
        {
            game.Step();
        }

        Assert.False(gem.gameObject.IsDestroyed);
        while (Time.time - picked < 1.1f)
        {
            game.Step();
        }

        Assert.True(gem.gameObject.IsDestroyed);
    }

    [Fact]
    public void TwoGems_PayFiveEach()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(3);
        var before = game.GameManager.GemCount;

        TouchGem(game, AddGem(game, 1));
        TouchGem(game, AddGem(game, 2));

        Assert.Equal(before + 10, game.GameManager.GemCount);
    }

    [Fact]
    public void BodyNotTaggedPlayer_CollectsNothing()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(3);
        var gem = AddGem(game, 1);
        var before = game.GameManager.GemCount;

        // Named like the ball, but without the "Player" tag.
        var stray = new GameObject("Ball");
        // As large as the ball and held in place without gravity, so it overlaps the gem just as
        // the ball would.
        stray.AddComponent<SphereCollider>().radius = TowerGeometry.BallRadius;
        stray.AddComponent<Rigidbody>().useGravity = false;
        stray.transform.position = gem.transform.position;
        game.Step(3);

        Assert.Equal(before, game.GameManager.GemCount);
        Assert.True(gem.renderer!.enabled);
    }

    [Fact]
    public void Gem_DriftsToAndFroAlongItsUpAxis_AndSpinsThirtyFiveDegreesASecond()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gem = AddGem(game, 1);
        game.Step();
        var start = gem.transform.position;
        var startTurn = gem.transform.rotation;
        var startTime = Time.fixedTime;
        var heights = new List<float>();
        var flips = 0;
        var direction = gem.direction;
        for (var i = 0; i < 8 * 120; i++)
        {
            game.Step();
            Assert.True(MathF.Abs(gem.currentMovement) <= gem.moveLength, $"step displacement {gem.currentMovement}");
            flips += gem.direction != direction ? 1 : 0;
            direction = gem.direction;
            heights.Add(gem.transform.position.Y - start.Y);
            var sideways = gem.transform.position - start;
            Assert.True(MathF.Abs(sideways.X) + MathF.Abs(sideways.Z) < 1e-4f, "it drifts only along its own vertical axis");
        }

        // Two reversals make at least one full trip to and fro.
        Assert.True(flips >= 2, $"direction reversed {flips} times in 8 s");
        Assert.True(heights.Max() > 0.05f && heights.Min() < heights.Max() - 0.1f, $"drift between {heights.Min()} and {heights.Max()}");

        var seconds = Time.fixedTime - startTime;
        // The angle between two rotations is 2·acos(|dot|). The absolute value is needed because q
        // and −q are the same rotation, and the clamp keeps rounding just above 1 from giving NaN.
        var turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(startTurn, gem.transform.rotation)), 0f, 1f)) * 180f / MathF.PI;
        // The measured angle lies within 0 to 180°, so the expected one is folded the same way: 8
        // s give 280°, which reads as 80°.
        var expected = (35f * seconds) % 360f;
        expected = expected > 180f ? 360f - expected : expected;
        Assert.True(MathF.Abs(turned - expected) < 0.5f, $"turned {turned}°, expected {expected}° for {seconds} s");
    }

    // A gem on the first normal piece of ring `ring`, as the tower builder would place one.
    [Theory]
    [InlineData(int.MaxValue - 2)]
    [InlineData(int.MaxValue)]
    public void Gems_AtTheLargestCount_StopInsteadOfWrapping(int owned)
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(3);
        game.DragOnce();
        var gm = game.GameManager;
        // Five more on int.MaxValue - 2 would wrap to a negative number; the count has to stop at
        // the limit instead.
        gm.GemCount = owned;

        TouchGem(game, AddGem(game, 1));

        Assert.Equal(int.MaxValue, gm.GemCount);
        Assert.Equal("<sprite=0>x" + int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.panelManager.gemCountText!.text);
    }

    /// <summary>
    /// The gem becomes a child of the piece, so the ring must already exist in the current scene.
    /// </summary>
    private static Gem AddGem(GameHarness game, int ring)
    {
        var piece = game.Ring(ring).Piece();
        return game.GameManager.helixManager.gemPrefab!.Instantiate(piece.transform).GetComponent<Gem>()!;
    }

    // The ball dropped onto the gem; one frame lets the physics step report the overlap.
    private static void TouchGem(GameHarness game, Gem gem)
    {
        // PlaceBall stops the ball, then the exact gem position replaces the ball's line, since
        // the piece may lie elsewhere around the tower. Gravity is off for the three frames so
        // that the ball doesn't fall out of the overlap.
        game.PlaceBall(gem.transform.position.Y);
        game.Ball().transform.position = gem.transform.position;
        game.Ball().BallRB.useGravity = false;
        game.Step(3);
        game.Ball().BallRB.useGravity = true;
    }

    /// <summary>
    /// Limited to the in-game panel, so an equal text on another panel isn't counted.
    /// </summary>
    private static List<UIText> FloatingTexts(GameManager gm, string text) =>
        GameObject.FindObjectsOfType<UIText>().Where(t => t.text == text && t.transform.IsChildOf(gm.panelManager.InGamePanel.transform)).ToList();
}
