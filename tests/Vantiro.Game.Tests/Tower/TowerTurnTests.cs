/*
 * Checks how a horizontal drag turns the tower: the rings by the dragged share of the screen width
 * times the set sensitivity, the rocket pickup by that share at a fixed rate, and neither of them
 * in rocket flight or after the run. Both tests let two frames pass before they look up rings and
 * place a pickup, then send pointer moves and compare rotations.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

public sealed class TowerTurnTests
{
    // A full-width drag turns the rings by 360 × rc_rs degrees; the rocket pickup always by 360 × 1.35.
    [Theory]
    [InlineData(1080, 1.35f, 100f, -45f, -45f)]
    [InlineData(1080, 1.35f, -200f, 90f, 90f)]
    [InlineData(1080, 2.7f, 100f, -90f, -45f)]
    [InlineData(1080, 0.675f, 100f, -22.5f, -45f)]
    [InlineData(540, 1.35f, 100f, -90f, -90f)]
    public void Drag_TurnsEveryRingAndTheRocketPickupAboutTheAxis(int width, float sensitivity, float dx, float ringTurn, float rocketTurn)
    {
        using var game = new GameHarness(new HarnessOptions { ScreenWidth = width, ScreenHeight = width * 3 / 2 });
        game.Data.SetFloat("rc_rs", sensitivity, false);
        game.Step(2);
        var rings = Rings();
        var holder = PlacePickup(game, 5.25f);
        var pickup = holder.transform.GetChild(0);
        var start = new Vector2(width / 2f, width * 1.1f);

        // The drag's first event starts the run and already turns by the movement since the press.
        game.PressPointer(start);
        game.Step();
        game.MovePointer(start + new Vector2(dx / 4f, 0f));
        game.Step();
        Assert.True(game.GameManager.isPlay);
        Assert.All(rings, r => AssertTurn(r.transform, ringTurn / 4f));
        AssertTurn(pickup, rocketTurn / 4f);

        // Each position is counted from the start, so every pass moves a quarter of dx and i = 4
        // ends at exactly dx. For dx = 100 on 1080 pixels at 1.35 that is 100 / 1080 × 360 × 1.35
        // = 45 degrees.
        for (var i = 2; i <= 4; i++)
        {
            game.MovePointer(start + new Vector2(dx * i / 4f, 0f));
            game.Step();
        }

        game.ReleasePointer();
        game.Step();

        Assert.Equal(5, rings.Count);
        foreach (var ring in rings)
        {
            AssertTurn(ring.transform, ringTurn);
        }

        AssertTurn(pickup, rocketTurn);
        Assert.Equal(Quaternion.Identity, holder.transform.rotation);
        Assert.Equal(new Vector3(0f, 5.25f, 0f), pickup.position);
    }

    [Theory]
    [InlineData("rocket flight")]
    [InlineData("lost")]
    [InlineData("won")]
    public void Drag_TurnsNothing_InRocketFlightOrAfterTheRun(string state)
    {
        using var game = new GameHarness();
        game.Data.SetInt("CurrentLevel", 14, false);
        game.Step(2);
        game.DragOnce();
        var pickup = PlacePickup(game, 15.75f).transform.GetChild(0);
        var rings = Rings();
        // Taken after the drag that starts the run, whose own turn must not count. ToList reads
        // the rotations now; a lazy query would read them only after the drags below.
        var before = rings.Select(r => r.transform.rotation).Append(pickup.rotation).ToList();
        var gm = game.GameManager;
        switch (state)
        {
            case "rocket flight":
                gm.currentBall.SetRocketMode(true);
                break;
            case "lost":
                gm.GameOver(false);
                break;
            default:
                gm.currentBall.Win();
                break;
        }

        // The two drags differ in length, so a turn one way and a turn back could not cancel out.
        game.Drag(GameHarness.DefaultDragStart, GameHarness.DefaultDragStart + new Vector2(150f, 0f));
        game.Drag(GameHarness.DefaultDragStart, GameHarness.DefaultDragStart - new Vector2(60f, 0f));

        Assert.Equal(before, rings.Select(r => r.transform.rotation).Append(pickup.rotation));
    }

    private static List<Helix> Rings() => [.. GameObject.FindObjectsOfType<Helix>().OrderBy(h => h.id)];

    // A pickup as the builder places one, unturned on the axis.
    private static GameObject PlacePickup(GameHarness game, float height) =>
        game.GameManager.helixManager.rocketPrefab!.Instantiate(new Vector3(0f, height, 0f), Quaternion.Identity, null);

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product, the
    /// cosine of half the angle between the two. The limit lets about 0.16 degrees through. The
    /// turn is measured from no rotation, so the object must have begun unturned.
    /// </summary>
    private static void AssertTurn(Transform t, float degrees)
    {
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        var dot = MathF.Abs(Quaternion.Dot(expected, t.rotation));
        Assert.True(dot > 0.999999f, $"{t.gameObject.name} turned to {t.localEulerAngles.Y}, expected {Pieces.Wrap(degrees)}");
    }
}
