/*
 * Measures physics steps and a raycast against a tower of turning rings, calling Physics directly
 * instead of running frames of the host. Setup builds the tower and the ball, then runs 500 steps
 * so that measuring starts from a played state. TurnedStep is the baseline; StillStep leaves out
 * the turning, and TurnOnly leaves out the step, so their figures can be set against it. The rings
 * and the ball are shared by the benchmarks and keep their pose from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantiro.Engine;

namespace Vantiro.Bench;

/// <summary>
/// One physics step of a full tower: 30 rings of ten 30° pieces (a kinematic body with two boxes each,
/// 600 box colliders), every ring turned each step, and one ball bouncing down through the gaps.
/// Time and bytes allocated per step (goal: well under 0.1 ms, nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Rings = 30;
    private const float RingSpacing = 2.5f;
    private const float LineRadius = 1.5f;

    private readonly Transform[] _rings = new Transform[Rings];
    private readonly List<Transform> _boxes = [];
    private EngineHost? _host;
    private string? _dir;
    private Rigidbody? _ball;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vantiro-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        _host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = _dir, WriteLogFile = false, Seed = 1 });
        Physics.gravity = new Vector3(0f, -20f, 0f);
        for (var r = 0; r < Rings; r++)
        {
            var ring = new GameObject("Ring" + r);
            ring.transform.position = new Vector3(0f, -RingSpacing * r, 0f);
            _rings[r] = ring.transform;
            for (var p = 0; p < 10; p++)
            {
                var piece = new GameObject("Piece");
                piece.transform.SetParent(ring.transform, false);
                // Ring 2, piece 3 stands at 74 + 90 = 164 degrees. Ten pieces cover 300 degrees,
                // which leaves each ring one gap, and the 37 degrees per ring stagger the gaps.
                piece.transform.localRotation = Yaw((37f * r) + (30f * p));
                piece.AddComponent<Rigidbody>().isKinematic = true;
                Box(piece.transform, -7.5f);
                Box(piece.transform, 7.5f);
            }
        }

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 2f, LineRadius);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        _ball = ball.AddComponent<Rigidbody>();
        // Only Y stays free, so the ball keeps to the vertical line at x = 0, z = LineRadius,
        // which runs through the middle of the boxes.
        _ball.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        ball.AddComponent<Bouncer>();

        // Into a steady state: lists grown, the ball bouncing.
        for (var i = 0; i < 500; i++)
        {
            TurnedStep();
        }
    }

    [Benchmark(Baseline = true)]
    public void TurnedStep()
    {
        for (var r = 0; r < Rings; r++)
        {
            // Ring 0 turns by 1 and ring 29 by 3.9 each step, so the gaps shift against each other
            // and keep coming round to the ball.
            _rings[r].Rotate(Vector3.UnitY, 1f + (0.1f * r));
        }

        Physics.Step(Time.FixedStep);
        // The lowest ring lies at -72.5 and the limit at -75. Putting the ball back on top keeps
        // it among the rings however many steps are run.
        if (_ball!.position.Y < -RingSpacing * Rings)
        {
            _ball.transform.position = new Vector3(0f, 2f, LineRadius);
        }
    }

    [Benchmark]
    public void StillStep() => Physics.Step(Time.FixedStep);

    /// <summary>Not physics: turning the rings and bringing the boxes' world matrices up to date, which a step does first.</summary>
    [Benchmark]
    public float TurnOnly()
    {
        for (var r = 0; r < Rings; r++)
        {
            _rings[r].Rotate(Vector3.UnitY, 1f + (0.1f * r));
        }

        var sum = 0f;
        for (var i = 0; i < _boxes.Count; i++)
        {
            // Reading the matrix is what asks for its update; the returned sum gives the reads a
            // use.
            sum += _boxes[i].localToWorldMatrix.M41;
        }

        return sum;
    }

    [Benchmark]
    public bool RayDownTheTower()
    {
        _rings[0].Rotate(Vector3.UnitY, 1f);
        return Physics.Raycast(new Vector3(0f, 5f, LineRadius), -Vector3.UnitY, out _);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_dir is not null)
        {
            Directory.Delete(_dir, true);
        }
    }

    private void Box(Transform piece, float degrees)
    {
        var go = new GameObject("Box");
        _boxes.Add(go.transform);
        go.transform.SetParent(piece, false);
        // The same yaw places the centre at radius 1.5 and turns the box, so its length of 1
        // points outward and spans radius 1 to 2.
        go.transform.localPosition = Vector3.Transform(new Vector3(0f, 0f, LineRadius), Yaw(degrees));
        go.transform.localRotation = Yaw(degrees);
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.2f, 1f);
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private sealed class Bouncer : Behaviour
    {
        public override void OnCollisionEnter(Collision collision) => GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 11f, 0f);
    }
}
