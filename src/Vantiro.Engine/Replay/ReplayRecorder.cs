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
    private readonly TeeStream _tee;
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
        _tee = new TeeStream(_file);
        _w = new BinaryWriter(_tee);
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
        (_header with { WindowWidth = Screen.width, WindowHeight = Screen.height, Headless = _inner.IsHeadless }).Write(_tee);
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

    /// <summary>
    /// The recording so far, closed with <paramref name="outcome"/> as if it ended after the last frame written;
    /// the recording itself goes on. Made from memory (a recording costs a few bytes a frame), so the frame
    /// never waits on the disk for it.
    /// </summary>
    public byte[] Snapshot(string outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        _w.Flush();
        using var cut = new MemoryStream((int)_tee.Copy.Length + outcome.Length + 16);
        _tee.Copy.WriteTo(cut);
        using (var w = new BinaryWriter(cut, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(ReplayFrames.EndRecord);
            w.Write7BitEncodedInt(Frames);
            w.Write(outcome);
        }

        return cut.ToArray();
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
        _file.Dispose();
        if (Replay.Recorder == this)
        {
            Replay.Recorder = null;
        }
    }

    // Everything written goes to the file and to a copy in memory, from which snapshots are cut.
    private sealed class TeeStream(FileStream file) : Stream
    {
        public MemoryStream Copy { get; } = new();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Copy.Length;

        public override long Position
        {
            get => Copy.Length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            file.Write(buffer);
            Copy.Write(buffer);
        }

        public override void WriteByte(byte value)
        {
            file.WriteByte(value);
            Copy.WriteByte(value);
        }

        public override void Flush() => file.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
