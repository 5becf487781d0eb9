/*
 * Lets a ball fall onto ring pieces or plain boxes and checks what the contact callbacks report:
 * the body, collider and tag they name, who hears of a contact, and whether a report can be kept.
 * The private behaviours at the end act inside OnCollisionEnter to freeze the ball, throw, or
 * store the report, so they must be on the ball before the steps in which it lands.
 */
using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class ContactReportTests
{
    private static readonly Vector3 Gravity = new(0f, -20f, 0f);

    /// <summary>
    /// Only the Right box is tagged. At -7.5 the ball meets Right and at 7.5 Left, whose own tag
    /// must come through and not its sibling's.
    /// </summary>
    [Theory]
    [InlineData(-7.5f, "Right", "Fail")]
    [InlineData(7.5f, "Left", "Untagged")]
    public void ContactReport_BoxHit_IsNamedSoAFailBoxIsToldFromASafeOneOfTheSamePiece(float pieceAngle, string box, string tag)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var piece = Piece("Piece", Ring("Ring", 0f), pieceAngle);
        piece.transform.Find("Right")!.gameObject.tag = "Fail";
        var ball = Ball(2f);

        Step(40);

        var begin = Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        Assert.Equal(("Piece", box, tag), (begin.Body, begin.Collider, begin.Tag));
    }

    [Fact]
    public void Ball_MadeKinematicAtItsFirstBegin_GetsNoFurtherContactsNotEvenInThatStep()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var ring = Ring("Ring", 0f);
        var first = Piece("First", ring, -15f);
        var second = Piece("Second", ring, 15f);
        var ball = Ball(2f);
        ball.gameObject.AddComponent<Freezer>();

        Step(40);
        // The centre goes down to -0.5 and back up to 0.2, through the level of the pieces, which
        // a ball still taking contacts would report.
        ball.MovePosition(new Vector3(0f, -0.5f, LineRadius));
        Step();
        ball.MovePosition(new Vector3(0f, 0.2f, LineRadius));
        Step(5);

        // The seam touches both pieces in one step; the first begin made the ball kinematic.
        Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        // One begin across both pieces: the piece not yet served when the ball froze hears nothing
        // either. Which of them comes first is left open.
        Assert.Single(first.GetComponent<ContactLog>()!.Begins.Concat(second.GetComponent<ContactLog>()!.Begins));
    }

    [Fact]
    public void Collider_Disabled_IsNeitherLandedOnNorReported()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, 0f, LineRadius);
        floor.AddComponent<BoxCollider>().size = new Vector3(1f, Thickness, 1f);
        var floorLog = floor.AddComponent<ContactLog>();
        floor.GetComponent<BoxCollider>()!.enabled = false;
        var ball = Ball(2f);

        Step(40);

        // Free fall for 40 steps, or 0.8 s, covers 10 · 0.8² = 6.4, which takes the ball to about
        // -4.4.
        Assert.True(ball.position.Y < -1f, "the ball should have fallen through the disabled floor");
        Assert.Empty(ball.GetComponent<ContactLog>()!.Entries);
        Assert.Empty(floorLog.Entries);
    }

    [Fact]
    public void ContactCallback_Throws_IsReportedAndTheOtherBehavioursStillHearOfTheContact()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var piece = Piece("Piece", Ring("Ring", 0f), -7.5f);
        var ball = Ball(2f);
        ball.gameObject.AddComponent<Thrower>();
        // The ball already carries a log, so this second one, added after Thrower, is kept in a
        // variable to tell the two apart.
        var after = ball.gameObject.AddComponent<ContactLog>();

        Step(40);

        Assert.Equal(1, engine.Host.ExceptionCount);
        Assert.Single(after.Begins);
        Assert.Single(piece.GetComponent<ContactLog>()!.Begins);
    }

    [Fact]
    public void CollisionReport_KeptWithReuseOff_IsAFreshOne()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        Physics.reuseCollisionCallbacks = false;
        var ring = Ring("Ring", 0f);
        Piece("First", ring, -15f);
        Piece("Second", ring, 15f);
        var keeper = Ball(2f).gameObject.AddComponent<Keeper>();

        Step(40);

        // If both callbacks had shared one report object, both entries would name the same piece.
        // Sorting keeps the order of the callbacks out of the check.
        Assert.Equal(["First", "Second"], keeper.Kept.Select(c => c.gameObject.name).Order());
    }

    [Fact]
    public void Box_MovedUnderABodyAfterItWasMade_IsReportedAsPartOfThatBody()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var tile = new GameObject("Tile");
        tile.transform.position = new Vector3(0f, 0f, LineRadius);
        tile.AddComponent<BoxCollider>().size = new Vector3(1f, Thickness, 1f);
        var piece = new GameObject("Piece");
        piece.AddComponent<Rigidbody>().isKinematic = true;
        var ball = Ball(2f);
        // This step runs while the tile belongs to no body, so the change of parent has to be
        // picked up later, before the ball arrives.
        Step();

        tile.transform.SetParent(piece.transform, true);
        Step(40);

        var begin = Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        Assert.Equal(("Piece", "Tile"), (begin.Body, begin.Collider));
    }

    private sealed class Freezer : Behaviour
    {
        public override void OnCollisionEnter(Collision collision) => GetComponent<Rigidbody>()!.isKinematic = true;
    }

    private sealed class Thrower : Behaviour
    {
        public override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("thrown on purpose");
    }

    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Holds the report objects themselves, whereas ContactLog copies their values out during
        /// the callback.
        /// </summary>
        public List<Collision> Kept { get; } = [];

        public override void OnCollisionEnter(Collision collision) => Kept.Add(collision);
    }
}
