using System.Collections;
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// A gem on a ring piece: it drifts to and fro along its own vertical axis and spins; the ball touching it
/// pays 5 gems once, then it bursts and is removed a second later.
/// </summary>
/// <remarks>The drift is applied per physics step, so its speed follows the physics rate; the spin does not.</remarks>
public sealed class Gem : Behaviour
{
    private static readonly WaitForSeconds CollectedLife = new(1f);

    public Rigidbody? rb;
    public MeshRenderer? renderer;
    public ParticleSystem? idleParticle;
    public ParticleSystem? collectedParticle;
    public float moveLength = 0.007f;
    public int direction = 1;
    public float currentMovement;

    private GameManager _gm = null!;

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        renderer = GetComponent<MeshRenderer>();
        _gm = GameManager.LiveFor(this);
    }

    public override void FixedUpdate()
    {
        if (GameManager.Current is null)
        {
            return;
        }

        var dt = Time.deltaTime;
        currentMovement += ((moveLength * direction) - currentMovement) * Math.Clamp(2f * dt, 0f, 1f);
        if (MathF.Abs(currentMovement) > 0.95f * moveLength)
        {
            direction = -direction;
        }

        transform.Translate(new Vector3(0f, currentMovement, 0f), Space.Self);
        if (rb is not null)
        {
            rb.MoveRotation(SimMatrix.Multiply(rb.rotation, Transform.FromEuler(new Vector3(0f, 35f * dt, 0f))));
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player") || renderer is not { enabled: true })
        {
            return;
        }

        var gm = _gm;
        gm.GemCount = Helpers.AddSaturating(gm.GemCount, 5);
        gm.panelManager.CreateNewGemText(5);
        idleParticle?.Stop();
        collectedParticle?.Play();
        renderer.enabled = false;
        gm.soundManager.Play_Sound("gemPick", 0.2f);
        StartCoroutine(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return CollectedLife;
        Destroy(gameObject);
    }
}
