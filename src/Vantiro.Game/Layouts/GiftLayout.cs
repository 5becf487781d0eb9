using System.Numerics;
using Vantiro.Engine;
using static Vantiro.Game.ScreensKit;

namespace Vantiro.Game;

/// <summary>
/// The gift panel: a dark backdrop with a glow and the texts on the UI canvas, and over it, drawn by a camera
/// of its own, the 3D gift: a wrapped box in two halves, four prizes of gems (piles and chests, each with its
/// amount), shine, burst and confetti. The 3D content lives under the panel, so it shows and hides with it.
/// </summary>
internal static class GiftLayout
{
    /// <summary>The layer of the 3D gift: only the gift's camera draws it.</summary>
    public const int GiftLayer = 8;

    /// <summary>Where the panel's 3D content stands, well away from the tower.</summary>
    public static readonly Vector3 StageOrigin = new(0f, -1000f, 0f);

    // Heavy enough that the explosion's fixed strength throws the halves a few units a second.
    private const float HalfMass = 8f;

    private static readonly Color Wrap = new(0.62f, 0.30f, 0.95f);
    private static readonly Color WrapDark = new(0.50f, 0.22f, 0.82f);
    private static readonly Color Ribbon = new(1.00f, 0.80f, 0.22f);
    private static readonly Color Wood = new(0.55f, 0.30f, 0.14f);
    private static readonly Color GemGreen = Color.FromHex("#2FE08A");
    private static readonly Color GemBlue = new(0.30f, 0.75f, 1.00f);
    private static readonly Color[] Confetti =
    [
        new(1.00f, 0.33f, 0.54f), new(1.00f, 0.80f, 0.24f), new(0.30f, 0.80f, 1.00f),
        new(0.45f, 0.95f, 0.45f), new(0.72f, 0.45f, 1.00f), Color.white,
    ];

    private static readonly int[] PrizeGems = [100, 150, 200, 250];

    // Meshes never change: every copy of the scene shares them, so a reload uploads nothing new.
    private static readonly Dictionary<Vector3, Mesh> Boxes = [];
    private static readonly Lazy<Mesh> KnotMesh = new(() => MeshBuilder.Sphere(0.14f, 8, 14));

    /// <summary>Fills <paramref name="panel"/> and wires <paramref name="gift"/> to what it builds.</summary>
    public static void Build(GameObject panel, GiftManager gift)
    {
        var t = panel.transform;

        // The veil catches the pointer: taps here are the gift's, never a drag of the tower.
        var veil = panel.AddComponent<Image>();
        veil.fillsWindow = true;
        veil.color = new Color(0.10f, 0.05f, 0.22f, 0.82f);
        for (var i = 0; i < 4; i++)
        {
            var d = 980f - (i * 210f);
            Panel(Node("Glow" + i, t, 0f, 60f), d, d, new Color(1f, 0.78f, 0.35f, 0.07f + (i * 0.03f)), d * 0.5f);
        }

        OverView(LabelAt("Title", t, 0f, 560f, "FREE GIFT", 104f, 900f, Gold));
        gift.subtitleObject = CaptionPill("Subtitle", t, 0f, 445f, "A present of gems, just for you", 38f, 700f).transform.parent!.gameObject;
        gift.openText = OverView(LabelAt("OpenText", t, 0f, -560f, "TAP TO OPEN", 72f, 900f));
        gift.continueText = OverView(LabelAt("ContinueText", t, 0f, -560f, "TAP TO CONTINUE", 64f, 900f));
        gift.openText.gameObject.SetActive(false);
        gift.continueText.gameObject.SetActive(false);

        var stage = new GameObject("GiftStage");
        stage.transform.SetParent(t, false);
        stage.transform.localPosition = StageOrigin;
        BuildCamera(stage.transform);

        var box = Child("GiftBox", stage.transform, Vector3.Zero);
        gift.giftDownRb = Half("GiftDown", box.transform, BuildBottom);
        gift.giftTopRb = Half("GiftTop", box.transform, BuildLid);

        // The prizes' holder bobs in units of a hundredth, so its parent scales them down and each prize up again.
        var prizes = Child("Gifts", box.transform, Vector3.Zero);
        prizes.transform.localScale = new Vector3(0.01f);
        var holder = Child("GiftsHolder", prizes.transform, new Vector3(0f, -40f, 0f));
        var holderBody = holder.AddComponent<Rigidbody>();
        holderBody.isKinematic = true;
        holderBody.useGravity = false;
        gift.giftsRb = holderBody;
        for (var i = 0; i < PrizeGems.Length; i++)
        {
            gift.GiftList.Add(BuildPrize(i, holder.transform));
        }

        gift.shineParticle = ParticleEmitters.Stream(Child("Shine", box.transform, new Vector3(0f, -0.3f, 0f)), 26f, 1.7f, 0.2f, 1.1f, new Color(1f, 0.94f, 0.6f));
        gift.shineParticle.playOnAwake = false;
        gift.giftCollectParticle = ParticleEmitters.Burst(Child("Burst", box.transform, new Vector3(0f, -0.2f, 0f)), 80, 4.5f, 0.26f, 0.7f, color: new Color(1f, 0.95f, 0.75f), playOnAwake: false);
        gift.konfetiParticle = ParticleEmitters.Burst(Child("Konfeti", box.transform, new Vector3(0f, 0.1f, 0f)), 160, 6f, 0.15f, 2.4f, gravity: 0.3f, playOnAwake: false);
        gift.konfetiParticle.startColors = Confetti;

        SetLayer(stage.transform, GiftLayer);
    }

    private static void BuildCamera(Transform stage)
    {
        var go = Child("GiftCamera", stage, new Vector3(0f, 1.3f, -8.6f));
        go.transform.localEulerAngles = new Vector3(9f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.depth = 1f;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << GiftLayer;
        camera.fieldOfView = 32f;
        camera.aspect = 2f / 3f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 40f;
        camera.fogEnd = 0f;
    }

    private static Rigidbody Half(string name, Transform box, Action<Transform> build)
    {
        var half = Child(name, box, Vector3.Zero);
        build(half.transform);
        var body = half.AddComponent<Rigidbody>();
        body.mass = HalfMass;
        body.useGravity = false;
        half.SetActive(false);
        return body;
    }

    // The box's seam is at the halves' pivot: the body hangs below it, the lid sits on it.
    private static void BuildBottom(Transform half)
    {
        Solid("Body", half, new Vector3(0f, -0.5f, 0f), new Vector3(1.3f, 0.95f, 1.3f), Wrap);
        Solid("RibbonX", half, new Vector3(0f, -0.5f, 0f), new Vector3(0.26f, 0.97f, 1.32f), Ribbon);
        Solid("RibbonZ", half, new Vector3(0f, -0.5f, 0f), new Vector3(1.32f, 0.97f, 0.26f), Ribbon);
    }

    private static void BuildLid(Transform half)
    {
        Solid("Lid", half, new Vector3(0f, 0.14f, 0f), new Vector3(1.46f, 0.32f, 1.46f), WrapDark);
        Solid("RibbonX", half, new Vector3(0f, 0.14f, 0f), new Vector3(0.28f, 0.34f, 1.48f), Ribbon);
        Solid("RibbonZ", half, new Vector3(0f, 0.14f, 0f), new Vector3(1.48f, 0.34f, 0.28f), Ribbon);
        var left = Solid("BowLeft", half, new Vector3(-0.24f, 0.42f, 0f), new Vector3(0.46f, 0.2f, 0.22f), Ribbon);
        left.transform.localEulerAngles = new Vector3(0f, 0f, -32f);
        var right = Solid("BowRight", half, new Vector3(0.24f, 0.42f, 0f), new Vector3(0.46f, 0.2f, 0.22f), Ribbon);
        right.transform.localEulerAngles = new Vector3(0f, 0f, 32f);
        var knot = Child("Knot", half, new Vector3(0f, 0.36f, 0f));
        Renderer(knot, KnotMesh.Value, Ribbon);
    }

    // Piles grow with the prize; the two largest sit in a chest, so the size of a prize reads at a glance.
    // Everything stays within the closed box, whichever way it has turned (an inscribed radius of 0.65).
    private static GameObject BuildPrize(int index, Transform holder)
    {
        var prize = Child("Gift" + index, holder, Vector3.Zero);
        prize.transform.localScale = new Vector3(100f);
        var chest = index >= 2;
        if (chest)
        {
            Solid("Chest", prize.transform, new Vector3(0f, -0.3f, 0f), new Vector3(0.9f, 0.46f, 0.62f), Wood);
            Solid("Band", prize.transform, new Vector3(0f, -0.3f, 0f), new Vector3(0.93f, 0.11f, 0.65f), Ribbon);
            Solid("Lock", prize.transform, new Vector3(0f, -0.2f, -0.33f), new Vector3(0.15f, 0.19f, 0.05f), Ribbon);
        }

        var rows = index switch
        {
            0 => new[] { 3, 1 },
            1 => [4, 2, 1],
            2 => [4, 3, 2],
            _ => [5, 4, 3, 1],
        };
        var y = chest ? -0.04f : -0.4f;
        var material = new Material("PrizeGem", index % 2 == 0 ? GemGreen : GemBlue);
        for (var r = 0; r < rows.Length; r++)
        {
            for (var k = 0; k < rows[r]; k++)
            {
                var x = (k - ((rows[r] - 1) * 0.5f)) * 0.2f;
                var z = ((k + r) % 2 == 0 ? -0.08f : 0.08f) - (r * 0.02f);
                var gem = Child("Gem", prize.transform, new Vector3(x, y + (r * 0.17f), z));
                gem.transform.localScale = new Vector3(1.1f);
                gem.transform.localEulerAngles = new Vector3(0f, (k * 37f) + (r * 23f), ((k + r) % 3 - 1) * 12f);
                var gemRenderer = gem.AddComponent<MeshRenderer>();
                gemRenderer.mesh = Meshes.Gem;
                gemRenderer.sharedMaterial = material;
            }
        }

        var label = Child("Amount", prize.transform, new Vector3(0f, 0.7f, -0.2f));
        var text = label.AddComponent<TextMesh>();
        text.text = "+" + PrizeGems[index].ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.characterSize = 0.42f;
        text.color = Gold;
        prize.SetActive(false);
        return prize;
    }

    private static GameObject Solid(string name, Transform parent, Vector3 at, Vector3 size, Color color)
    {
        var go = Child(name, parent, at);
        if (!Boxes.TryGetValue(size, out var mesh))
        {
            mesh = MeshBuilder.Box(size);
            Boxes[size] = mesh;
        }

        Renderer(go, mesh, color);
        return go;
    }

    private static void Renderer(GameObject go, Mesh mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(go.name, color);
    }

    private static GameObject Child(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (var i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }
}
