using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Plays the game like a player, through the pointer only. Each frame it looks at the ball and the rings
/// around it (where their pieces, gaps and traps are) and at which screen is shown, then moves and presses
/// the pointer for the next frame: a sideways drag on the drag area turns the gap or a safe platform under
/// the ball, and after a loss it clicks the restart control.
/// </summary>
/// <remarks>
/// It knows the drag only by feel: it starts from a guess of how far a pixel turns the tower and corrects the
/// guess from what it sees the tower do. It never moves an object and never calls the game.
/// </remarks>
public sealed class Autopilot
{
    private const int Bins = 360;

    // Half-widths, in whole degrees round the ball's line: how far inside a piece the ball's centre should
    // land, and how far the ball's edge keeps from traps and from the edges of a gap it climbs through.
    private const int LandHalf = 6;
    private const int TrapHalf = 15;
    private const int OpenHalf = 14;

    private const float PieceHalfWidth = TowerGeometry.SectorSweep * 0.5f;
    // A ring's pieces and traps, from its origin: the pieces' top face is level with it.
    private const float SlabTop = TowerGeometry.TrapProud;
    private const float SlabBottom = -(TowerGeometry.PieceThickness + TowerGeometry.TrapProud);
    private const float Radius = TowerGeometry.BallRadius;

    private static readonly Vector3 PieceMiddle = SectorPoint(TowerGeometry.SectorMiddle, (TowerGeometry.InnerRadius + TowerGeometry.OuterRadius) * 0.5f);

    private readonly EngineHost _host;
    private readonly Action _onFrame;
    private readonly List<Helix> _rings = new(64);
    private readonly List<Helix> _found = new(64);
    private readonly List<RingView> _views = new(64);
    private readonly List<RingView> _spareViews = new(64);
    private readonly byte[] _solid = new byte[Bins];
    private readonly byte[] _trap = new byte[Bins];
    private readonly int[] _solidSum = new int[(2 * Bins) + 1];
    private readonly int[] _trapSum = new int[(2 * Bins) + 1];
    private readonly bool[] _everywhere = MakeEverywhere();
    private readonly Random _slips;

    private Vector2 _pointer;
    private bool _held;
    private int _sceneLoads = -1;
    private int _ringCount = -1;
    private GameManager? _gm;
    private Vector2 _dragPoint;
    private Button? _restart;
    private int _clickStep;
    private int _waitFrames;

    // The ball's motion as seen: its height at the last change and its vertical speed then.
    private float _lastY = float.NaN;
    private double _lastYTime;
    private float _speed;

    // The feel of the drag: degrees the tower turns per pixel, learned from what the last move did.
    private float _degreesPerPixel;
    private float _lastDx;
    private Helix? _watched;
    private float _watchedHeading;

    // Which ring the current plan is for, and how far this plan misjudges where the ball is.
    private Helix? _planRing;
    private int _planSlip;

    private Autopilot(EngineHost host, int seed)
    {
        _host = host;
        _onFrame = OnFrame;
        _slips = new Random(seed);
        _degreesPerPixel = -360f / Math.Max(1, Screen.width) * 1.35f;
    }

    /// <summary>The chance, per ring it aims for, that the autopilot misjudges the spot like a hurried player.</summary>
    public double SlipChance { get; set; } = 0.12;

    /// <summary>Restart controls clicked since attaching.</summary>
    public int RestartClicks { get; private set; }

    /// <summary>Runs the autopilot from now on: it writes the pointer into the host's input before each update, for the next frame.</summary>
    /// <remarks>Its slips come from a generator of its own (seeded by <paramref name="seed"/>), so the game's draws are not disturbed.</remarks>
    public static Autopilot Attach(EngineHost host, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pilot = new Autopilot(host, seed);
        host.BeforeUpdate += pilot._onFrame;
        return pilot;
    }

    /// <summary>Stops playing and lets go of the pointer.</summary>
    public void Detach()
    {
        _host.BeforeUpdate -= _onFrame;
        _held = false;
        _host.InputState.SetButton(0, false);
    }

    private void OnFrame()
    {
        Think();
        _host.InputState.SetPointer(_pointer);
        _host.InputState.SetButton(0, _held);
    }

    private void Think()
    {
        var gm = GameManager.Current;
        if (gm is null || gm.IsDestroyed || gm.panelManager is null)
        {
            _held = false;
            return;
        }

        if (_sceneLoads != SceneManager.LoadCount || gm != _gm)
        {
            NewScene(gm);
        }

        var panels = gm.panelManager;
        if (_clickStep > 0 || (panels.GameOverPanel is { } over && over.activeInHierarchy))
        {
            ClickRestart(panels);
            return;
        }

        if (gm.isPlay)
        {
            Steer(gm);
            return;
        }

        if (!gm.isDead && panels.HomePanel is { } home && home.activeInHierarchy)
        {
            BeginRun();
            return;
        }

        // Won, or waiting for a screen: hands off.
        _held = false;
    }

    private void NewScene(GameManager gm)
    {
        _gm = gm;
        _sceneLoads = SceneManager.LoadCount;
        _ringCount = -1;
        _rings.Clear();
        ReleaseViews();
        _planRing = null;
        _restart = null;
        _clickStep = 0;
        _waitFrames = 0;
        _held = false;
        _lastY = float.NaN;
        _watched = null;
        _lastDx = 0f;
        _dragPoint = FindDragPoint();
        _pointer = _dragPoint;
    }

    // A spot on the drag area that no control covers, low in the picture where a thumb rests.
    private static Vector2 FindDragPoint()
    {
        ReadOnlySpan<float> xs = [0f, 0f, -250f, 250f, 0f, 0f];
        ReadOnlySpan<float> ys = [-260f, -480f, -260f, -260f, 0f, 320f];
        for (var i = 0; i < xs.Length; i++)
        {
            var canvas = new Vector2(xs[i], ys[i]);
            if (EventSystem.FindDragHandler(EventSystem.Raycast(canvas)) is MoveController)
            {
                return EventSystem.CanvasToScreen(canvas);
            }
        }

        return EventSystem.CanvasToScreen(new Vector2(0f, -260f));
    }

    private void BeginRun()
    {
        if (!_held)
        {
            _pointer = _dragPoint;
            _held = true;
            return;
        }

        // Swipe across until the drag takes; the run starts on its first event.
        MovePointer(Screen.width * 0.012f);
    }

    private void ClickRestart(PanelManager panels)
    {
        if (_held && _clickStep == 0)
        {
            // Lift the finger from the drag first.
            _held = false;
            return;
        }

        if (_clickStep == 0)
        {
            _restart = FindRestart(panels.GameOverPanel);
            if (_restart is null)
            {
                return;
            }

            _clickStep = 1;
            _waitFrames = 15;
            return;
        }

        if (_restart is null || _restart.IsDestroyed || !_restart.isActiveAndEnabled)
        {
            _clickStep = 0;
            return;
        }

        if (_waitFrames > 0)
        {
            _waitFrames--;
            _pointer = ScreenPoint(_restart.transform);
            return;
        }

        switch (_clickStep)
        {
            case 1:
                _pointer = ScreenPoint(_restart.transform);
                _held = true;
                _clickStep = 2;
                break;
            default:
                // Let go over the control: the click. The scene reloads at the end of the frame that follows.
                _held = false;
                _clickStep = 0;
                _waitFrames = 0;
                RestartClicks++;
                break;
        }
    }

    // The restart control: the game-over screen's shown button that reads "restart", else its first shown one.
    private static Button? FindRestart(GameObject panel)
    {
        Button? first = null;
        var root = panel.transform;
        return Search(root, ref first) ?? first;

        static Button? Search(Transform t, ref Button? first)
        {
            if (!t.gameObject.activeSelf)
            {
                return null;
            }

            if (t.gameObject.GetComponent<Button>() is { interactable: true } b && b.isActiveAndEnabled)
            {
                if (t.gameObject.name.Contains("estart", StringComparison.OrdinalIgnoreCase))
                {
                    return b;
                }

                first ??= b;
            }

            for (var i = 0; i < t.childCount; i++)
            {
                if (Search(t.GetChild(i), ref first) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    private static Vector2 ScreenPoint(Transform t)
    {
        var canvas = Vector2.Zero;
        var scale = Vector2.One;
        Locate(t, ref canvas, ref scale);
        return EventSystem.CanvasToScreen(canvas);
    }

    private static void Locate(Transform t, ref Vector2 center, ref Vector2 scale)
    {
        if (t.parent is null || t.gameObject.GetComponent<Canvas>() is not null)
        {
            center = Vector2.Zero;
            scale = Vector2.One;
            return;
        }

        Locate(t.parent, ref center, ref scale);
        var lp = t.localPosition;
        var ls = t.localScale;
        center += scale * new Vector2(lp.X, lp.Y);
        scale *= new Vector2(ls.X, ls.Y);
    }

    private void Steer(GameManager gm)
    {
        var ball = gm.currentBall;
        if (ball is null || ball.IsDestroyed)
        {
            return;
        }

        var position = ball.transform.position;
        var y = position.Y;
        Watch(y);
        RefreshRings(gm.helixManager);
        Learn();

        // The rings that matter: the highest wholly below the ball, and the next one up.
        var below = -1;
        for (var i = 0; i < _rings.Count; i++)
        {
            if (_rings[i].yValue <= y - Radius + 0.03f)
            {
                below = i;
            }
        }

        var b = below >= 0 ? _views[below] : null;
        var a = below + 1 < _rings.Count ? _views[below + 1] : null;
        if (a is not null && y + Radius > a.Ring.yValue + SlabBottom)
        {
            // Passing through a ring: turning now could sweep a piece into the ball.
            Drag(0f);
            return;
        }

        Mask primary;
        Mask secondary;
        var urgent = false;
        var gravity = MathF.Max(1f, -Physics.gravity.Y);
        if (a is not null && _speed > 0f)
        {
            var peakBottom = y + (_speed * _speed / (2f * gravity)) - Radius;
            var clears = peakBottom > a.Ring.yValue + SlabTop + 0.05f;
            if (clears)
            {
                primary = Open(a);
                secondary = Land(b);
                urgent = a.Ring.yValue + SlabBottom - (y + Radius) < _speed * 0.06f;
            }
            else
            {
                primary = Land(b);
                secondary = Open(a);
            }
        }
        else
        {
            primary = Land(b);
            secondary = Open(a);
            urgent = b is not null && _speed < 0f && y - Radius - (b.Ring.yValue + SlabTop) < 0.6f;
        }

        Plan(primary.View?.Ring);
        var ballBin = Mod(Bin(position) + _planSlip);
        if (urgent && primary.At(ballBin))
        {
            Drag(0f);
            return;
        }

        var found = false;
        var turn = 0;
        if (!urgent)
        {
            found = Aim(primary, secondary, ballBin, out turn);
        }

        if (!found)
        {
            found = Aim(primary, Mask.Anywhere(_everywhere), ballBin, out turn);
        }

        Drag(found ? turn : 0f);
    }

    // A new ring to aim for is a new plan: now and then the player misjudges it.
    private void Plan(Helix? ring)
    {
        if (ring == _planRing)
        {
            return;
        }

        _planRing = ring;
        _planSlip = 0;
        if (ring is not null && _slips.NextDouble() < SlipChance)
        {
            var size = _slips.Next(10, 31);
            _planSlip = _slips.Next(2) == 0 ? size : -size;
        }
    }

    // Keeps the ball's vertical speed as seen from one change of its height to the next.
    private void Watch(float y)
    {
        var now = Time.timeAsDouble;
        if (float.IsNaN(_lastY))
        {
            _lastY = y;
            _lastYTime = now;
            _speed = 0f;
            return;
        }

        if (MathF.Abs(y - _lastY) > 1e-5f && now > _lastYTime)
        {
            _speed = (float)((y - _lastY) / (now - _lastYTime));
            _lastY = y;
            _lastYTime = now;
        }
    }

    private void RefreshRings(HelixManager? manager)
    {
        var count = manager?.totalHelixCount ?? 0;
        var stale = count != _ringCount;
        for (var i = 0; i < _rings.Count && !stale; i++)
        {
            stale = _rings[i].IsDestroyed;
        }

        if (!stale)
        {
            return;
        }

        _ringCount = count;
        _rings.Clear();
        ReleaseViews();
        _found.Clear();
        GameObject.FindObjectsOfType(_found);
        foreach (var ring in _found)
        {
            var at = _rings.Count;
            while (at > 0 && _rings[at - 1].yValue > ring.yValue)
            {
                at--;
            }

            _rings.Insert(at, ring);
        }

        for (var i = 0; i < _rings.Count; i++)
        {
            var view = _spareViews.Count > 0 ? _spareViews[^1] : new RingView();
            if (_spareViews.Count > 0)
            {
                _spareViews.RemoveAt(_spareViews.Count - 1);
            }

            view.Reset(_rings[i]);
            _views.Add(view);
        }
    }

    private void ReleaseViews()
    {
        _spareViews.AddRange(_views);
        _views.Clear();
    }

    // Corrects the feel of the drag from how far the tower turned for the last move.
    private void Learn()
    {
        var reference = _rings.Count > 0 ? _rings[^1] : null;
        if (reference is null)
        {
            _watched = null;
            return;
        }

        var heading = Heading(reference.transform.forward);
        if (_watched == reference && MathF.Abs(_lastDx) >= 4f)
        {
            var turned = Wrap180(heading - _watchedHeading);
            var felt = turned / _lastDx;
            if (turned != 0f && MathF.Sign(felt) == MathF.Sign(_degreesPerPixel))
            {
                _degreesPerPixel += (felt - _degreesPerPixel) * 0.25f;
            }
        }

        _watched = reference;
        _watchedHeading = heading;
        _lastDx = 0f;
    }

    private void Drag(float degrees)
    {
        if (!_held)
        {
            _pointer = _dragPoint;
            _held = true;
            return;
        }

        if (MathF.Abs(degrees) < 1f)
        {
            // Nothing to do: re-grip near the middle while the pointer has drifted far.
            if (MathF.Abs(_pointer.X - _dragPoint.X) > Screen.width * 0.25f)
            {
                _held = false;
            }

            return;
        }

        var step = Screen.width * 0.034f;
        MovePointer(Math.Clamp(degrees / _degreesPerPixel, -step, step));
    }

    private void MovePointer(float dx)
    {
        var x = _pointer.X + dx;
        if (x < Screen.width * 0.08f || x > Screen.width * 0.92f)
        {
            // Out of room: lift the finger and put it down again in the middle.
            _held = false;
            return;
        }

        _pointer = new Vector2(x, _pointer.Y);
        _lastDx = dx;
    }

    // The smallest turn that brings a spot good for both masks under the ball, aimed at the middle of that spot.
    private static bool Aim(Mask first, Mask second, int ballBin, out int turn)
    {
        for (var d = 0; d <= 180; d++)
        {
            for (var sign = 1; sign >= -1; sign -= 2)
            {
                var c = Mod(ballBin - (sign * d));
                if (!first.At(c) || !second.At(c))
                {
                    continue;
                }

                if (d == 0)
                {
                    turn = 0;
                    return true;
                }

                var lo = 0;
                while (lo < Bins && first.At(Mod(c - lo - 1)) && second.At(Mod(c - lo - 1)))
                {
                    lo++;
                }

                var hi = 0;
                while (hi < Bins && first.At(Mod(c + hi + 1)) && second.At(Mod(c + hi + 1)))
                {
                    hi++;
                }

                turn = (int)Wrap180(ballBin - (c + ((hi - lo) / 2)));
                return true;
            }
        }

        turn = 0;
        return false;
    }

    // Spots where the ball lands on a piece with no trap near it; everywhere without a ring (the start platform).
    private Mask Land(RingView? view)
    {
        if (view is null)
        {
            return Mask.Anywhere(_everywhere);
        }

        Refresh(view);
        return new Mask(view, view.Land, Heading(view.Ring.transform.forward));
    }

    // Spots where the ball passes the ring without touching any of its pieces.
    private Mask Open(RingView? view)
    {
        if (view is null)
        {
            return Mask.Anywhere(_everywhere);
        }

        Refresh(view);
        return new Mask(view, view.Open, Heading(view.Ring.transform.forward));
    }

    // Reads a ring's pieces once (they never move on their ring), again only when one has been smashed.
    private void Refresh(RingView view)
    {
        if (view.Ready && !view.LostAPiece())
        {
            return;
        }

        var ring = view.Ring;
        var turn = Heading(ring.transform.forward);
        Array.Clear(_solid);
        Array.Clear(_trap);
        view.Shown.Clear();
        var pieces = ring.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece.IsDestroyed || !piece.activeInHierarchy || piece.GetComponent<MeshRenderer>() is not { enabled: true } shown)
            {
                continue;
            }

            view.Shown.Add(shown);
            var middle = Heading(piece.transform.TransformPoint(PieceMiddle)) - turn;
            if (piece.CompareTag("Fail"))
            {
                Fill(_trap, (int)MathF.Floor(middle - PieceHalfWidth), (int)MathF.Ceiling(middle + PieceHalfWidth));
            }
            else
            {
                Fill(_solid, (int)MathF.Round(middle - PieceHalfWidth), (int)MathF.Round(middle + PieceHalfWidth) - 1);
            }
        }

        Sum(_solid, _solidSum);
        Sum(_trap, _trapSum);
        for (var c = 0; c < Bins; c++)
        {
            view.Land[c] = Count(_solidSum, c, LandHalf) == (2 * LandHalf) + 1 && Count(_trapSum, c, TrapHalf) == 0;
            view.Open[c] = Count(_solidSum, c, OpenHalf) == 0 && Count(_trapSum, c, OpenHalf) == 0;
        }

        view.Ready = true;
    }

    private static bool[] MakeEverywhere()
    {
        var all = new bool[Bins];
        Array.Fill(all, true);
        return all;
    }

    private static void Fill(byte[] bins, int from, int to)
    {
        for (var h = from; h <= to; h++)
        {
            bins[Mod(h)] = 1;
        }
    }

    private static void Sum(byte[] bins, int[] sums)
    {
        sums[0] = 0;
        for (var k = 0; k < 2 * Bins; k++)
        {
            sums[k + 1] = sums[k] + bins[k % Bins];
        }
    }

    // How many bins from c − half to c + half are set.
    private static int Count(int[] sums, int c, int half)
    {
        var start = Mod(c - half);
        return sums[start + (2 * half) + 1] - sums[start];
    }

    private static float Heading(Vector3 v) => Wrap360(MathF.Atan2(v.X, v.Z) * (180f / MathF.PI));

    private static int Bin(Vector3 position) => Mod((int)MathF.Round(Heading(position)));

    private static int Mod(int h) => ((h % Bins) + Bins) % Bins;

    private static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    private static float Wrap180(float d)
    {
        d = Wrap360(d);
        return d > 180f ? d - 360f : d;
    }

    private static Vector3 SectorPoint(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * radius;
    }

    /// <summary>What the autopilot has made of one ring: good spots in the ring's own headings.</summary>
    private sealed class RingView
    {
        public Helix Ring { get; private set; } = null!;

        public bool Ready { get; set; }

        public bool[] Land { get; } = new bool[Bins];

        public bool[] Open { get; } = new bool[Bins];

        public List<MeshRenderer> Shown { get; } = new(16);

        public void Reset(Helix ring)
        {
            Ring = ring;
            Ready = false;
            Shown.Clear();
        }

        public bool LostAPiece()
        {
            for (var i = 0; i < Shown.Count; i++)
            {
                if (!Shown[i].enabled || Shown[i].IsDestroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>A ring's good spots seen at its current turn: world heading c is the ring's own c − turn.</summary>
    private readonly struct Mask(RingView? view, bool[] spots, float turn)
    {
        private readonly int _offset = (int)MathF.Round(turn);

        public RingView? View { get; } = view;

        public static Mask Anywhere(bool[] all) => new(null, all, 0f);

        public bool At(int worldBin) => spots[Mod(worldBin - _offset)];
    }
}
