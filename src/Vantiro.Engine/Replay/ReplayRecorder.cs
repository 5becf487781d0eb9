namespace Vantiro.Engine;

/// <summary>
/// Records a game as it runs: wraps the backend and writes, per frame, the frame's duration and the input the
/// engine is about to sample, plus each outside delivery and, every few hundred frames, the scene's digests.
/// Window frame times are kept to the microsecond
/// (the game then runs on exactly the kept value), so a replay reproduces them bit for bit.
/// </summary>
public sealed class ReplayRecorder : IPlatform
{
    // At most about a second of play is lost when the process dies without a chance to flush.
    private const int FlushEveryFrames = 120;

    private readonly IPlatform _inner;
    private readonly ReplayHeader _header;
    private readonly FileStream _file;
    private readonly BinaryWriter _w;
    private readonly RawInput _now = new();
    private readonly RawInput _prev = new();
    private double _dt;
    private double _prevDt = double.NaN;
    private bool _closed;
    private IReadOnlyList<uint> _checkpointBefore = [];

    /// <summary>Creates the recording file (replacing one of the same name) and wraps <paramref name="inner"/>.</summary>
    public ReplayRecorder(IPlatform inner, string path, ReplayHeader header)
    {
        _inner = inner;
        _header = header;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _w = new BinaryWriter(_file);
        Replay.Recorder = this;
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    public bool IsHeadless => _inner.IsHeadless;

    public bool CloseRequested => _inner.CloseRequested;

    public IAudioDevice Audio => _inner.Audio;

    public void Initialize()
    {
        _inner.Initialize();
        (_header with { WindowWidth = Screen.width, WindowHeight = Screen.height, Headless = _inner.IsHeadless }).Write(_file);
        _prev.ScreenWidth = Screen.width;
        _prev.ScreenHeight = Screen.height;
    }

    public double BeginFrame(int targetFrameRate)
    {
        var real = _inner.BeginFrame(targetFrameRate);
        _dt = _inner.IsHeadless ? real : Math.Round(real * 1e6) / 1e6;
        return _dt;
    }

    public void PollInput(InputState input)
    {
        _inner.PollInput(input);
        input.CaptureRaw(_now);
        _now.ScreenWidth = Screen.width;
        _now.ScreenHeight = Screen.height;
        if (_closed)
        {
            return;
        }

        if (Frames > 0 && Frames % ReplayFrames.CheckpointEveryFrames == 0)
        {
            var digest = SceneDigest.Take();
            ReplayFrames.WriteCheckpoint(_w, Frames, digest, _checkpointBefore);
            _checkpointBefore = digest.Objects;
        }

        ReplayFrames.WriteFrame(_w, _dt, _prevDt, _now, _prev);
        _prev.CopyFrom(_now);
        _prevDt = _dt;
        Frames++;
        if (Frames % FlushEveryFrames == 0)
        {
            _w.Flush();
        }
    }

    internal void RecordEvent(ReplayEventKind kind, ReadOnlySpan<byte> payload)
    {
        if (_closed)
        {
            return;
        }

        _w.Write(ReplayFrames.EventRecord);
        _w.Write((byte)kind);
        _w.Write7BitEncodedInt(payload.Length);
        _w.Write(payload);
    }

    /// <summary>Closes the recording with the game's outcome, which a replay compares its own against.</summary>
    public void Finish(string outcome)
    {
        if (_closed)
        {
            return;
        }

        _w.Write(ReplayFrames.EndRecord);
        _w.Write7BitEncodedInt(Frames);
        _w.Write(outcome);
        Close();
    }

    public void Render() => _inner.Render();

    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    public void Dispose()
    {
        Close();
        _inner.Dispose();
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _w.Flush();
        _file.Flush(flushToDisk: true);
        _w.Dispose();
        if (Replay.Recorder == this)
        {
            Replay.Recorder = null;
        }
    }
}
