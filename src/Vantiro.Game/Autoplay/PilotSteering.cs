using Vantiro.Engine;
using static Vantiro.Game.Headings;

namespace Vantiro.Game;

/// <summary>
/// Steers a run: picks the ring that matters for the ball's next move, the spot good for it, and drags the
/// smallest turn that brings that spot under the ball.
/// </summary>
/// <remarks>
/// It takes how far a pixel turns the tower from the turn rule at the live sensitivity, and corrects that
/// from what it sees the tower do.
/// </remarks>
internal sealed class PilotSteering
{
    // A ring's pieces and traps, from its origin: the pieces' top face is level with it.
    private const float SlabTop = TowerGeometry.TrapProud;
    private const float SlabBottom = -(TowerGeometry.PieceThickness + TowerGeometry.TrapProud);
    private const float Radius = TowerGeometry.BallRadius;

    private readonly PilotFinger _finger;
    private readonly RingReader _reader = new();
    private readonly Random _slips;

    // The ball's motion as seen: its height at the last change and its vertical speed then.
    private float _lastY = float.NaN;
    private double _lastYTime;
    private float _speed;

    // The feel of the drag: degrees the tower turns per pixel, learned from what the last move did, and the
    // sensitivity it was last taken from the rule at.
    private float _degreesPerPixel;
    private float _ruleSensitivity;
    private Helix? _watched;
    private float _watchedHeading;

    // Which ring the current plan is for, and how far this plan misjudges where the ball is.
    private Helix? _planRing;
    private int _planSlip;

    public PilotSteering(PilotFinger finger, int seed)
    {
        _finger = finger;
        _slips = new Random(seed);
        _ruleSensitivity = TurnRule.DefaultSensitivity;
        _degreesPerPixel = TurnRule.DegreesPerPixel(_ruleSensitivity);
    }

    /// <summary>The chance, per ring it aims for, of misjudging the spot like a hurried player.</summary>
    public double SlipChance { get; set; } = 0.12;

    /// <summary>Forgets the rings and the ball (a new scene); the learned feel of the drag stays.</summary>
    public void Reset()
    {
        _reader.Clear();
        _planRing = null;
        _lastY = float.NaN;
        _watched = null;
    }

    public void Steer(GameManager gm)
    {
        var ball = gm.currentBall;
        if (ball is null || ball.IsDestroyed)
        {
            return;
        }

        // A new remote sensitivity is a new feel: learning it from scratch would aim every turn wrong meanwhile.
        var sensitivity = gm.remoteConfigs.rc_rs;
        if (sensitivity != _ruleSensitivity)
        {
            _ruleSensitivity = sensitivity;
            _degreesPerPixel = TurnRule.DegreesPerPixel(sensitivity);
        }

        var position = ball.transform.position;
        var y = position.Y;
        Watch(y);
        _reader.Refresh(gm.helixManager);
        Learn();

        // The rings that matter: the highest wholly below the ball, and the next one up.
        var rings = _reader.Rings;
        var below = -1;
        for (var i = 0; i < rings.Count; i++)
        {
            if (rings[i].yValue <= y - Radius + 0.03f)
            {
                below = i;
            }
        }

        var b = below >= 0 ? _reader.ViewAt(below) : null;
        var a = below + 1 < rings.Count ? _reader.ViewAt(below + 1) : null;
        if (a is not null && y + Radius > a.Ring.yValue + SlabBottom)
        {
            // Passing through a ring: turning now could sweep a piece into the ball.
            Drag(0f);
            return;
        }

        RingMask primary;
        RingMask secondary;
        var urgent = false;
        var gravity = MathF.Max(1f, -Physics.gravity.Y);
        if (a is not null && _speed > 0f)
        {
            var peakBottom = y + (_speed * _speed / (2f * gravity)) - Radius;
            var clears = peakBottom > a.Ring.yValue + SlabTop + 0.05f;
            if (clears)
            {
                primary = _reader.Open(a);
                secondary = _reader.Land(b);
                urgent = a.Ring.yValue + SlabBottom - (y + Radius) < _speed * 0.06f;
            }
            else
            {
                primary = _reader.Land(b);
                secondary = _reader.Open(a);
            }
        }
        else
        {
            primary = _reader.Land(b);
            secondary = _reader.Open(a);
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
            found = Aim(primary, _reader.Anywhere, ballBin, out turn);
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

    // Corrects the feel of the drag from how far the tower turned for the last move.
    private void Learn()
    {
        var rings = _reader.Rings;
        var reference = rings.Count > 0 ? rings[^1] : null;
        if (reference is null)
        {
            _watched = null;
            return;
        }

        var heading = Heading(reference.transform.forward);
        var lastDx = _finger.LastDx;
        if (_watched == reference && MathF.Abs(lastDx) >= 4f)
        {
            var turned = Wrap180(heading - _watchedHeading);
            var felt = turned / lastDx;
            if (turned != 0f && MathF.Sign(felt) == MathF.Sign(_degreesPerPixel))
            {
                _degreesPerPixel += (felt - _degreesPerPixel) * 0.25f;
            }
        }

        _watched = reference;
        _watchedHeading = heading;
        _finger.LastDx = 0f;
    }

    private void Drag(float degrees)
    {
        if (!_finger.Held)
        {
            _finger.Grip();
            return;
        }

        if (MathF.Abs(degrees) < 1f)
        {
            // Nothing to do: re-grip near the middle while the pointer has drifted far.
            if (MathF.Abs(_finger.Pointer.X - _finger.DragPoint.X) > Screen.width * 0.25f)
            {
                _finger.Held = false;
            }

            return;
        }

        var step = Screen.width * 0.034f;
        _finger.Move(Math.Clamp(degrees / _degreesPerPixel, -step, step));
    }

    // The smallest turn that brings a spot good for both masks under the ball, aimed at the middle of that spot.
    private static bool Aim(RingMask first, RingMask second, int ballBin, out int turn)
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
}
