using System.Diagnostics;

namespace Vantiro.Engine;

/// <summary>
/// Plays a recording back in place of the live inputs: wraps the backend, hands the engine each recorded frame
/// time and input, and the game's seams the recorded deliveries. The real pointer and keys are read only for
/// the viewer's controls (pause, step, speed); closing the window still quits.
/// </summary>
public sealed class ReplayPlayer : IPlatform
{
    public const double MinSpeed = 0.25;
    public const double MaxSpeed = 8;

    private readonly IPlatform _inner;
    private readonly BinaryReader _r;
    private readonly RawInput _raw = new();
    private readonly RawInput _nextRaw = new();
    private readonly InputState _live = new();
    private readonly List<(ReplayEventKind Kind, byte[] Payload)> _events = [];
    private readonly List<(ReplayEventKind Kind, byte[] Payload)> _nextEvents = [];
    private readonly Stopwatch _clock = new();
    private double _dt;
    private double _nextDt;
    private bool _hasNext;
    private double _recordedSeconds;
    private double _paceOffset;
    private bool _behind;
    private int _skippedDraws;
    private int _framesRead;
    private string? _damage;
    private int _damagedAfter;
    private Checkpoint? _checkpoint;
    private uint[] _checkpointBefore = [];

    /// <summary>Plays <paramref name="recording"/>, whose header has been read (<see cref="ReplayHeader.Read"/>).</summary>
    public ReplayPlayer(IPlatform inner, ReplayHeader header, Stream recording)
        : this(inner, header, ReadRest(recording))
    {
    }

    /// <summary>Plays the frame part of a recording (all that follows its header).</summary>
    public ReplayPlayer(IPlatform inner, ReplayHeader header, byte[] framePart)
    {
        _inner = inner;
        Header = header;

        // Recordings are small (a few bytes a frame): hold the frames in memory and read them through once up
        // front, so the viewer can show how far the replay has come and the end (or damage) is known.
        Scan = ReplayScan.Of(framePart);
        TotalFrames = Scan.Frames;
        _r = new BinaryReader(new MemoryStream(framePart, writable: false));
        _nextRaw.ScreenWidth = Header.WindowWidth;
        _nextRaw.ScreenHeight = Header.WindowHeight;
        try
        {
            // Deliveries made while the first scene loaded come before the first frame.
            ReplayScan.ReadEvents(_r, _events);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            _events.Clear();
        }

        ReadAhead();
        Replay.Player = this;
    }

    /// <summary>What the recording holds, read through before playing.</summary>
    public ReplayScan Scan { get; }

    public ReplayHeader Header { get; }

    /// <summary>Raised as each recorded frame begins, once its deliveries can be taken.</summary>
    public static event Action? FrameStarted;

    /// <summary>Whole frames the recording holds.</summary>
    public int TotalFrames { get; }

    /// <summary>Frames handed to the engine so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>The recording has a frame the engine has not run yet.</summary>
    public bool HasNextFrame => _hasNext;

    /// <summary>The file ended inside a record (a recording cut short by a crash): play stops at the last whole frame.</summary>
    public bool Truncated => Scan.Truncated && Damage is null;

    /// <summary>What is damaged, in a few words (in the frames, or a delivery the game could not read), or null.</summary>
    public string? Damage => _damage ?? Scan.Damage;

    /// <summary>The whole frames before the damage (<see cref="Damage"/>).</summary>
    public int DamagedAfterFrame => _damage is not null ? _damagedAfter : Scan.Frames;

    /// <summary>Checkpoints of the recording compared so far (each after the same frames as when it was recorded).</summary>
    public int CheckpointsCompared { get; private set; }

    /// <summary>Where the replay first left the recorded game, in words (the frame and the first object that differs); null while it has not.</summary>
    public string? FirstDivergence { get; private set; }

    /// <summary>The frame count and outcome the recording closed with; null when it was not closed.</summary>
    public (int Frames, string Outcome)? Recorded => Scan.Recorded;

    /// <summary>
    /// A seam found a recorded delivery it cannot read: the recording is damaged, play stops after this frame.
    /// </summary>
    internal void MarkDamaged(string what)
    {
        if (_damage is null)
        {
            _damage = what;
            _damagedAfter = FramesPlayed;
        }

        _hasNext = false;
        _nextEvents.Clear();
    }

    public bool Paused { get; set; }

    /// <summary>Playback speed against the recorded pace (window only).</summary>
    public double Speed { get; private set; } = 1;

    public bool IsHeadless => _inner.IsHeadless;

    public bool CloseRequested => _inner.CloseRequested;

    public IAudioDevice Audio => _inner.Audio;

    public void Initialize()
    {
        _inner.Initialize();
        Screen.Set(Header.WindowWidth, Header.WindowHeight);
        _clock.Start();
    }

    public double BeginFrame(int targetFrameRate)
    {
        // The window's own pacing is replaced by the recorded one.
        _inner.BeginFrame(0);
        _dt = _nextDt;
        _raw.CopyFrom(_nextRaw);
        if (FramesPlayed > 0)
        {
            _events.Clear();
        }

        _events.AddRange(_nextEvents);
        ReadAhead();
        FramesPlayed++;
        _recordedSeconds += _dt;
        FrameStarted?.Invoke();
        if (!_inner.IsHeadless)
        {
            WaitForPace();
        }

        return _dt;
    }

    public void PollInput(InputState input)
    {
        _inner.PollInput(_live);
        ReadControls();
        input.ApplyRaw(_raw);
        Screen.Set(_raw.ScreenWidth, _raw.ScreenHeight);

        // The recorder took its checkpoint at this same point of the frame, after the same frames.
        if (_checkpoint is { } c && c.Frames == FramesPlayed - 1)
        {
            _checkpoint = null;
            Compare(c);
        }
    }

    private void Compare(Checkpoint recorded)
    {
        CheckpointsCompared++;
        if (FirstDivergence is not null)
        {
            return;
        }

        // The object digests are compared too, so a recording whose kept digests were edited does not pass.
        var now = SceneDigest.Take();
        var i = SceneDigest.FirstDifference(now.Objects, recorded.Objects);
        if (now.Whole == recorded.Whole && i < 0)
        {
            return;
        }

        FirstDivergence = i < 0
            ? $"it first differs after frame {recorded.Frames}, in the game clock"
            : i >= now.Objects.Count
                ? $"it first differs after frame {recorded.Frames}: the recorded scene has {recorded.Objects.Length} objects, this one {now.Objects.Count}"
                : $"it first differs after frame {recorded.Frames}, at the object {now.PathOf(i)}";
    }

    /// <summary>While paused: keeps the window drawn and the controls read without advancing the game.</summary>
    /// <returns>True when the viewer asked for one step.</returns>
    public bool IdleFrame()
    {
        _inner.BeginFrame(60);
        _inner.PollInput(_live);
        var step = ReadControls();
        _inner.Render();
        _paceOffset = _recordedSeconds / Speed - _clock.Elapsed.TotalSeconds;
        return step;
    }

    internal bool TryTakeEvent(ReplayEventKind kind, Func<byte[], bool> match, out byte[] payload)
    {
        for (var i = 0; i < _events.Count; i++)
        {
            if (_events[i].Kind == kind && match(_events[i].Payload))
            {
                payload = _events[i].Payload;
                _events.RemoveAt(i);
                return true;
            }
        }

        payload = [];
        return false;
    }

    /// <summary>Draws the frame, unless the replay runs behind its pace: then up to 7 frames in 8 go undrawn, so 8x keeps up.</summary>
    public void Render()
    {
        if (_behind && _skippedDraws < 7)
        {
            _skippedDraws++;
            return;
        }

        _skippedDraws = 0;
        _inner.Render();
    }

    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    public void Dispose()
    {
        _r.Dispose();
        if (Replay.Player == this)
        {
            Replay.Player = null;
            FrameStarted = null;
        }

        _inner.Dispose();
    }

    private void WaitForPace()
    {
        var due = (_recordedSeconds / Speed) - _paceOffset;
        var ahead = due - _clock.Elapsed.TotalSeconds;
        _behind = ahead < 0;
        if (Math.Abs(ahead) > 0.25)
        {
            // Far off the pace (start-up, a stall, a slow machine): take it up from here rather than rushing or waiting.
            _paceOffset += ahead;
            return;
        }

        while (due - _clock.Elapsed.TotalSeconds > 0.0015)
        {
            Thread.Sleep(1);
        }

        while (_clock.Elapsed.TotalSeconds < due)
        {
            Thread.Yield();
        }
    }

    private bool ReadControls()
    {
        _live.BeginFrame();
        if (Pressed(KeyCode.Space))
        {
            Paused = !Paused;
        }

        if (Pressed(KeyCode.Plus))
        {
            SetSpeed(Speed * 2);
        }

        if (Pressed(KeyCode.Minus))
        {
            SetSpeed(Speed / 2);
        }

        return Paused && Pressed(KeyCode.RightArrow);
    }

    private bool Pressed(KeyCode key) => (_live.Current.KeysPressed & InputSnapshot.KeyBit(key)) != 0;

    private void SetSpeed(double speed)
    {
        var before = (_recordedSeconds / Speed) - _paceOffset;
        Speed = Math.Clamp(speed, MinSpeed, MaxSpeed);
        _paceOffset = (_recordedSeconds / Speed) - before;
        Debug.Log(FormattableString.Invariant($"Replay: {Speed}x."));
    }

    private static byte[] ReadRest(Stream recording)
    {
        using var frames = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = recording.Read(buffer)) > 0)
        {
            if (frames.Length + n > ReplayScan.MaxFileBytes)
            {
                throw new ReplayFormatException($"it is larger than {ReplayScan.MaxFileBytes >> 20} MiB");
            }

            frames.Write(buffer, 0, n);
        }

        return frames.ToArray();
    }

    // Reads the next frame and the deliveries recorded in it, so the end of play is known before it comes.
    // Only the whole frames the scan found are read, so nothing here meets a cut or damage.
    private void ReadAhead()
    {
        _nextEvents.Clear();
        _hasNext = false;
        if (_damage is not null || _framesRead >= Scan.Frames)
        {
            return;
        }

        try
        {
            var tag = ReadTag() ?? throw new EndOfStreamException();
            while (tag == ReplayFrames.CheckpointRecord)
            {
                _checkpoint = ReplayFrames.ReadCheckpoint(_r, _checkpointBefore);
                _checkpointBefore = _checkpoint.Objects;
                tag = ReadTag() ?? throw new EndOfStreamException();
            }

            ReplayFrames.ReadFrame(_r, tag, ref _nextDt, _nextRaw);
            ReplayScan.ReadEvents(_r, _nextEvents);
            _framesRead++;
            _hasNext = true;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            // The scan read the same bytes through; this cannot happen unless they changed under it.
            MarkDamaged(e.Message);
        }
    }

    private byte? ReadTag()
    {
        var b = _r.BaseStream.ReadByte();
        return b < 0 ? null : (byte)b;
    }
}
