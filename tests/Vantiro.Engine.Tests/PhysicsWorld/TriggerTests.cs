/*
 * Checks when trigger colliders report enter and exit, to whom, and when they stay silent. The
 * tests move bodies by velocity or MovePosition, or switch a trigger off and on, and compare the
 * ContactLog entries with step numbers worked out by hand. Seen reduces each entry to kind, step
 * and collider name, so a missing, extra or misplaced event fails the comparison. Steps are
 * counted from 1, and a scene that starts overlapped enters in step 1.
 */
using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class TriggerTests
{
    /// <summary>
    /// At speed 5 the height after step k is 2 - 0.1k, which drops under 0.75 at step 13 and under
    /// -0.75 at step 28. At speed 100 the ball goes from 1 to -1 within step 2 and is never inside
    /// at the end of a step, so both events must come from the path travelled.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 13, 28)]
    [InlineData(100f, 3f, 2, 2)]
    public void Trigger_BallPassesThrough_OneEnterAndOneExitInTheStepsTheOverlapBeginsAndEnds(
        float speed, float startY, int enterStep, int exitStep)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0f, 0f, LineRadius);
        var volume = gate.AddComponent<BoxCollider>();
        volume.size = new Vector3(2f, 1f, 2f);
        volume.isTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();
        var ball = Ball(startY, -speed);

        Step(40);

        // The overlap runs while the ball's centre is within 0.5 + 0.25 of the gate's, a tenth a step at 5/s.
        Assert.Equal([("enter", enterStep, "Gate"), ("exit", exitStep, "Gate")], Seen(ball.GetComponent<ContactLog>()!));
        Assert.Equal([("enter", enterStep, "Ball"), ("exit", exitStep, "Ball")], Seen(gateLog));
        // A trigger must not act as a solid: the velocity is unchanged and no contact begins.
        Assert.Equal(new Vector3(0f, -speed, 0f), ball.velocity);
        Assert.Empty(ball.GetComponent<ContactLog>()!.Begins);
    }

    [Fact]
    public void Triggers_OnTwoMovingBodies_ReportEnterAndExitToEachOtherAndToTheBodyOfAChildSensor()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var left = Mover("Left", -3f);
        left.gameObject.AddComponent<BoxCollider>().isTrigger = true;
        // Right has no collider of its own. Its log hears of Left only through the child sensor,
        // whose own log must receive the same events.
        var right = Mover("Right", 3f);
        var sensor = new GameObject("Sensor");
        sensor.transform.SetParent(right.transform, false);
        sensor.AddComponent<SphereCollider>().isTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();

        // Centres 6 − 0.6·k apart at step k: overlapping while under 1 (half the box plus the sphere's radius).
        for (var k = 1; k <= 20; k++)
        {
            // The distance is 0.6 at step 9, the first under 1. The bodies cross at step 10, are
            // 0.6 apart again at step 11 and 1.2 at step 12, which gives the exit.
            left.MovePosition(new Vector3(-3f + (0.3f * k), 0f, 0f));
            right.MovePosition(new Vector3(3f - (0.3f * k), 0f, 0f));
            Step();
        }

        Assert.Equal([("enter", 9, "Sensor"), ("exit", 12, "Sensor")], Seen(left.GetComponent<ContactLog>()!));
        Assert.Equal([("enter", 9, "Left"), ("exit", 12, "Left")], Seen(right.GetComponent<ContactLog>()!));
        Assert.Equal([("enter", 9, "Left"), ("exit", 12, "Left")], Seen(sensorLog));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Trigger_LeavesTheWorldWhileOverlapped_RaisesNoExitAndEntersAgainWhenBack(string how)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0f, 0f, LineRadius);
        var volume = zone.AddComponent<BoxCollider>();
        volume.size = new Vector3(4f, 4f, 4f);
        volume.isTrigger = true;
        var ball = Ball(0f);

        // Steps 1 and 2 run with the zone present and 3 to 5 without it, so a zone that returns is
        // entered again at step 6.
        Step(2);
        switch (how)
        {
            case "disable":
                volume.enabled = false;
                break;
            case "deactivate":
                zone.SetActive(false);
                break;
            default:
                GameObject.Destroy(zone);
                // Carries out the pending destroy now, so that the zone is gone before the next
                // step.
                World.FlushDestroys();
                break;
        }

        Step(3);
        if (how == "disable")
        {
            volume.enabled = true;
        }
        else if (how == "deactivate")
        {
            zone.SetActive(true);
        }

        Step(2);

        // A destroyed zone cannot return, so only its first enter remains; in no case is an exit
        // expected.
        var expected = how == "destroy" ? new[] { ("enter", 1, "Zone") } : [("enter", 1, "Zone"), ("enter", 6, "Zone")];
        Assert.Equal(expected, Seen(ball.GetComponent<ContactLog>()!));
    }

    [Fact]
    public void Trigger_BetweenStaticCollidersOrWithinOneBody_RaisesNothing()
    {
        using var engine = new EngineFixture();
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // Zone and Wall overlap completely at the origin, and neither has a Rigidbody.
        new GameObject("Wall").AddComponent<BoxCollider>();
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>().isKinematic = true;
        var bodyLog = body.AddComponent<ContactLog>();
        body.AddComponent<BoxCollider>().isTrigger = true;
        var part = new GameObject("Part");
        part.transform.SetParent(body.transform, false);
        part.AddComponent<BoxCollider>();
        // Part moves along with its parent and still overlaps the body's trigger. Being 5 away
        // keeps this pair clear of Zone and Wall, so only the two intended overlaps exist.
        body.transform.position = new Vector3(5f, 0f, 0f);

        Step(3);

        Assert.Empty(zoneLog.Entries);
        Assert.Empty(bodyLog.Entries);
    }

    /// <summary>
    /// The body is kinematic and has no collider; the caller adds one, on it or on a child.
    /// </summary>
    private static Rigidbody Mover(string name, float x)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0f, 0f);
        go.AddComponent<ContactLog>();
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        return body;
    }

    private static (string Kind, int Step, string Collider)[] Seen(ContactLog log) =>
        log.Entries.Select(e => (e.Kind, e.Step, e.Collider)).ToArray();
}
