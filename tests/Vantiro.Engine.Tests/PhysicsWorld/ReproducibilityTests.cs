/*
 * Plays one fairly busy scene twice and requires the same contact journal, line for line. Play
 * builds the scene in a fresh EngineFixture, points the ContactLogs at one shared list and steps
 * it 400 times with fixed turns. Because the logs write to a single list, the comparison covers
 * the order of events between objects as well as the events of each.
 */
using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class ReproducibilityTests
{
    [Fact]
    public void Scene_RunTwice_GivesTheSameContactsAtTheSameSteps()
    {
        var first = Play();
        var second = Play();

        // Two empty journals would also be equal, so the scene must first prove that enough
        // happens in it.
        Assert.True(first.Count > 20, $"only {first.Count} contacts: the scene should bounce, pass triggers and cross seams");
        Assert.Contains(first, line => line.Contains("enter", StringComparison.Ordinal));
        Assert.Equal(first, second);
    }

    /// <summary>Three turning rings of ten pieces with a trigger under each, a bouncing ball and a blown-up box.</summary>
    private static List<string> Play()
    {
        using var engine = new EngineFixture();
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var journal = new List<string>();
        var rings = new Transform[3];
        for (var r = 0; r < rings.Length; r++)
        {
            rings[r] = Ring("Ring" + r, -3f * r);
            for (var p = 0; p < 10; p++)
            {
                // Ten pieces at 30° to 300° leave 0° and 330° empty, so each ring starts with its
                // gap over the ball's line.
                Piece($"Piece{r}.{p}", rings[r], 30f + (30f * p));
            }

            var gate = new GameObject("Gate" + r);
            gate.transform.SetParent(rings[r], false);
            gate.transform.localPosition = new Vector3(0f, -1f, 0f);
            var volume = gate.AddComponent<BoxCollider>();
            volume.size = new Vector3(6f, 0.5f, 6f);
            volume.isTrigger = true;
            gate.AddComponent<ContactLog>();
        }

        var ball = Ball(2f);
        ball.gameObject.AddComponent<Bouncer>().Speed = 9f;
        var gift = new GameObject("Gift");
        gift.AddComponent<BoxCollider>().isTrigger = true;
        gift.AddComponent<Rigidbody>().useGravity = false;
        gift.GetComponent<Rigidbody>()!.AddExplosionForce(300f, new Vector3(0.2f, -0.1f, 0f), 0f, 0.5f);
        gift.AddComponent<ContactLog>();

        // This has to follow the last AddComponent of a ContactLog, since a log created later
        // would not be found and its events would be missing from the journal.
        foreach (var log in GameObject.FindObjectsOfType<ContactLog>())
        {
            log.Journal = journal;
        }

        for (var step = 0; step < 400; step++)
        {
            for (var r = 0; r < rings.Length; r++)
            {
                // The rings turn by 0.7°, 1.1° and 1.5° a step, so their seams and gaps drift
                // apart.
                rings[r].Rotate(Vector3.UnitY, 0.7f + (0.4f * r));
            }

            Step();
        }

        return journal;
    }
}
