using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class ContactReportTests
{
    private static readonly Vector3 Gravity = new(0f, -20f, 0f);

    [Theory]
    [InlineData(-7.5f, "Right", "Fail")]
    [InlineData(7.5f, "Left", "Untagged")]
    public void The_report_names_the_box_hit_so_a_fail_box_is_told_from_a_safe_one_of_the_same_piece(float pieceAngle, string box, string tag)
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
    public void A_ball_made_kinematic_at_its_first_begin_gets_no_further_contacts_not_even_the_rest_of_that_step()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var ring = Ring("Ring", 0f);
        var first = Piece("First", ring, -15f);
        var second = Piece("Second", ring, 15f);
        var ball = Ball(2f);
        ball.gameObject.AddComponent<Freezer>();

        Step(40);
        ball.MovePosition(new Vector3(0f, -0.5f, LineRadius));
        Step();
        ball.MovePosition(new Vector3(0f, 0.2f, LineRadius));
        Step(5);

        // The seam touches both pieces in one step; the first begin made the ball kinematic.
        Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        Assert.Single(first.GetComponent<ContactLog>()!.Begins.Concat(second.GetComponent<ContactLog>()!.Begins));
    }

    [Fact]
    public void A_disabled_collider_is_neither_landed_on_nor_reported()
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

        Assert.True(ball.position.Y < -1f, "the ball should have fallen through the disabled floor");
        Assert.Empty(ball.GetComponent<ContactLog>()!.Entries);
        Assert.Empty(floorLog.Entries);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_other_behaviours_still_hear_of_the_contact()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var piece = Piece("Piece", Ring("Ring", 0f), -7.5f);
        var ball = Ball(2f);
        ball.gameObject.AddComponent<Thrower>();
        var after = ball.gameObject.AddComponent<ContactLog>();

        Step(40);

        Assert.Equal(1, engine.Host.ExceptionCount);
        Assert.Single(after.Begins);
        Assert.Single(piece.GetComponent<ContactLog>()!.Begins);
    }

    [Fact]
    public void A_kept_collision_report_is_a_fresh_one_when_reuse_is_off()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        Physics.reuseCollisionCallbacks = false;
        var ring = Ring("Ring", 0f);
        Piece("First", ring, -15f);
        Piece("Second", ring, 15f);
        var keeper = Ball(2f).gameObject.AddComponent<Keeper>();

        Step(40);

        Assert.Equal(["First", "Second"], keeper.Kept.Select(c => c.gameObject.name).Order());
    }

    [Fact]
    public void A_box_moved_under_a_body_after_it_was_made_is_reported_as_part_of_that_body()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var tile = new GameObject("Tile");
        tile.transform.position = new Vector3(0f, 0f, LineRadius);
        tile.AddComponent<BoxCollider>().size = new Vector3(1f, Thickness, 1f);
        var piece = new GameObject("Piece");
        piece.AddComponent<Rigidbody>().isKinematic = true;
        var ball = Ball(2f);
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
        public List<Collision> Kept { get; } = [];

        public override void OnCollisionEnter(Collision collision) => Kept.Add(collision);
    }
}
