using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The player's ball. It only ever moves along its vertical line: gravity pulls it, and once per frame its
/// own rules set a purely vertical velocity (a launch after a contact from above, a push down after one from
/// below, a steady climb in rocket flight). The contact handler scores rings, meets traps and wins the level.
/// </summary>
/// <remarks>
/// Contacts only raise the two requests; the late update carries them out, the upward one first, so a push
/// down raised together with a launch waits for a later frame. States: waiting (home), playing, rocket
/// flight, won (rocket flight at twice the speed), dead (kinematic, no further contacts).
/// </remarks>
public sealed class Ball : Behaviour, INeedsWiring
{
    private const float BounceSoundGap = 0.1f;

    public Animator? BallAnim;
    public Rigidbody BallRB = null!;

    /// <summary>The game manager of the ball's scene copy.</summary>
    public GameManager gameManager = null!;
    public Template? SplashFX;
    public Template? FloodedFX;

    /// <summary>Bounce speed in units per second; with gravity 20 a launch rises ForceValue² / 40.</summary>
    public float ForceValue = 10f;

    /// <summary>True from a win or a loss until the ball of the next scene copy starts.</summary>
    public static bool IsGameOver { get; set; }

    private bool _setUpvelocity;
    private bool _setDownvelocity;
    public GameObject? trailObject;
    public GameObject? rocketFXObject;
    public float bounceSoundTimer;
    public bool isRocketing;
    public int rocketedHelixCount;

    private bool _runCounted;

    /// <summary>A launch is due at the next late update.</summary>
    internal bool UpRequested => _setUpvelocity;

    /// <summary>A push down is due at a later late update.</summary>
    internal bool DownRequested => _setDownvelocity;

    public void CheckWiring(Wiring wiring)
    {
        wiring.Require(this, BallRB);
        wiring.Require(this, gameManager);
    }

    public override void Start()
    {
        trailObject = transform.Find("Trail")?.gameObject;
        rocketFXObject = transform.Find("smoke_thick")?.gameObject;
        IsGameOver = false;
        Physics.gravity = new Vector3(0f, -20f, 0f);
    }

    public override void LateUpdate()
    {
        bounceSoundTimer += Time.deltaTime;
        var gm = gameManager;
        if (!_runCounted && gm.isPlay)
        {
            _runCounted = true;
            RunStats.runsStarted++;
        }

        if (isRocketing)
        {
            BallRB.velocity = new Vector3(0f, IsGameOver ? 2f * ForceValue : 0.9f * ForceValue, 0f);
        }
        else if (_setUpvelocity || (BallRB.velocity.Y == 0f && gm.isPlay))
        {
            BallAnim?.SetTrigger("Jump");
            BallRB.velocity = new Vector3(0f, ForceValue, 0f);
            _setUpvelocity = false;
        }
        else if (_setDownvelocity)
        {
            BallRB.velocity = new Vector3(0f, -ForceValue, 0f);
            _setDownvelocity = false;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var gm = gameManager;
        var piece = collision.gameObject;
        var pieceTransform = piece.transform;
        if (isRocketing)
        {
            BounceSound(gm);
            if (piece.GetComponent<MeshRenderer>() is { } shown)
            {
                shown.enabled = false;
            }

            if (piece.name.StartsWith("Piece", StringComparison.Ordinal))
            {
                DisableBox(pieceTransform, "Cube1");
                DisableBox(pieceTransform, "Cube2");
            }
            else if (piece.GetComponent<MeshCollider>() is { } solid)
            {
                solid.enabled = false;
            }

            if (piece.CompareTag("Piece"))
            {
                pieceTransform.Find("ExplodeFX")?.gameObject.SetActive(true);
            }

            return;
        }

        if (collision.collider.CompareTag("Fail"))
        {
            gm.GameOver(false);
            return;
        }

        if (gm.isDead)
        {
            return;
        }

        BounceSound(gm);
        var pieceHeight = pieceTransform.position.Y;
        var ballHeight = transform.position.Y;
        var ring = pieceTransform.parent?.gameObject.GetComponent<Helix>();
        if (pieceHeight > gm.lastScoreHeight && ballHeight > pieceHeight && ring is { isScored: false })
        {
            ring.isScored = true;
            gm.helixManager.scoredHelixCount++;
            RunStats.ringsScored++;
            gm.helixManager.CreateHelix(-1f);
            gm.AddPoint();
            gm.lastScoreHeight = pieceHeight;
            if (ring.isLastStep)
            {
                Win();
            }
        }

        // Equal heights count as landing. The bounce does not depend on the effect being there.
        var underside = pieceHeight > ballHeight;
        if (underside)
        {
            _setDownvelocity = true;
        }
        else
        {
            _setUpvelocity = true;
        }

        if (SplashFX is not null)
        {
            Splash(SplashFX, pieceTransform, underside);
        }
    }

    /// <summary>Ends play as won and flies the ball off; the level-completed screen follows.</summary>
    public void Win()
    {
        IsGameOver = true;
        RunStats.levelsWon++;
        gameManager.Win();
        SetRocketMode(true);
        gameManager.panelManager.OpenLevelCompletedPanel();
    }

    /// <summary>Freezes the ball where it died and shows the death effect; called by the game manager only.</summary>
    public void Fail(bool isFlooded)
    {
        IsGameOver = true;
        RunStats.runsLost++;
        BallRB.isKinematic = true;
        var gm = gameManager;
        gm.costumeManager.GetNaked();
        trailObject?.SetActive(false);
        if (FloodedFX is null)
        {
            return;
        }

        var fx = FloodedFX.Instantiate(transform);
        fx.transform.localEulerAngles = new Vector3(-90f, 90f, 0f);
        if (!isFlooded && fx.GetComponent<ParticleSystem>() is { } burst && gm.colorManager.BallMaterila is { } material)
        {
            burst.startColor = material.color;
        }

        if (fx.GetComponent<ParticleSystem>() is { } shown)
        {
            AccessibilitySettings.Soften(shown);
        }
    }

    public void SetRocketMode(bool isActive)
    {
        isRocketing = isActive;
        if (isActive)
        {
            trailObject?.SetActive(false);
            rocketFXObject?.SetActive(true);
            rocketedHelixCount = 0;
        }
        else
        {
            trailObject?.SetActive(true);
            rocketFXObject?.SetActive(false);
        }
    }

    public void Restert() => SceneManager.LoadScene("Main");

    // As a child of the piece the splash turns with the tower; a hit from below shows no bolt.
    private static void Splash(Template template, Transform piece, bool underside)
    {
        var splash = template.Instantiate(piece).transform;
        var p = piece.position;
        if (underside)
        {
            splash.position = new Vector3(p.X, p.Y - 0.4f, p.Z - 1.5f);
            splash.Find("Bolt")?.gameObject.SetActive(false);
        }
        else
        {
            splash.position = new Vector3(p.X, p.Y + 0.01f, p.Z - 1.5f);
        }

        splash.rotation = Transform.FromEuler(new Vector3(90f, 0f, GameRandom.Range(0f, 360f)));
        SplashKeeper.Keep(piece, splash.gameObject);
    }

    private static void DisableBox(Transform piece, string child)
    {
        if (piece.Find(child)?.gameObject.GetComponent<BoxCollider>() is { } box)
        {
            box.enabled = false;
        }
    }

    private void BounceSound(GameManager gm)
    {
        if (bounceSoundTimer > BounceSoundGap)
        {
            bounceSoundTimer = 0f;
            gm.soundManager.Play_Sound("bounce", 0.3f);
        }
    }
}
