using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantiro.Engine;

/// <summary>
/// A key-value store of ints, floats and texts, kept in memory and written to one JSON file.
/// </summary>
/// <remarks>
/// <para>
/// Durability: a save replaces the file atomically (a flushed temporary file renamed over it, then the
/// folder synced), so after a crash or a kill at any moment the file holds the complete state of some
/// finished save, never a mix. The temporary file has a fresh name and is created exclusively, so a link
/// planted in its place is never followed. A change reaches disk within two seconds when the frame loop calls
/// <see cref="SaveIfDue"/> every frame, and at once through <see cref="Save()"/>.
/// </para>
/// <para>
/// Thread-safe: <see cref="Save()"/> may run on another thread (a termination handler) while the main
/// thread reads and writes. Reads never touch the disk.
/// </para>
/// </remarks>
public sealed partial class SettingsStore
{
    /// <summary>How long a change may stay unsaved before <see cref="SaveIfDue"/> writes it.</summary>
    public const long SaveDelayMilliseconds = 1000;

    /// <summary>How the warning of a failed save begins.</summary>
    public const string SaveFailedPrefix = "Could not save settings to ";

    /// <summary>Larger settings files are set aside unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string TextKind = "text";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The same bytes on every system: the file travels inside recordings and its digest is compared.
        NewLine = "\n",
        // Keeps non-ASCII text readable in the file; quotes, backslashes and controls are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock _gate = new();
    // Held across a whole save so two threads never share the buffer or the temporary file.
    private readonly Lock _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Action<string>? _warn;
    private readonly Func<long> _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly BackgroundWriter? _writer;
    private Utf8JsonWriter? _json;
    private bool _dirty;
    private long _dirtySince;

    /// <summary>Opens the store at <paramref name="filePath"/>, loading the file when it exists.</summary>
    /// <param name="filePath">The settings file; its folder is created on the first save.</param>
    /// <param name="warn">Receives a line per unreadable value, one when the file is set aside, and one per failed save.</param>
    /// <param name="clock">Monotonic milliseconds, the same clock passed to <see cref="SaveIfDue"/>;
    /// defaults to <see cref="Environment.TickCount64"/>.</param>
    /// <remarks>
    /// Recovery is value by value: a file with unreadable values (or that breaks off) keeps every value read
    /// well, the rest read as defaults, and the original is copied to <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c>
    /// beside itself. Non-finite floats count as unreadable. Anything but a regular file of at most
    /// <see cref="MaxFileBytes"/> is not read but moved to that name (or, when it cannot be moved, ignored).
    /// Members of a kind this version does not know are skipped.
    /// </remarks>
    /// <param name="writer">Where saves are written; null writes them on the calling thread.</param>
    public SettingsStore(string filePath, Action<string>? warn = null, Func<long>? clock = null, BackgroundWriter? writer = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _path = Path.GetFullPath(filePath);
        _warn = warn;
        _clock = clock ?? (static () => Environment.TickCount64);
        _writer = writer;
        Load();
    }

    /// <summary>The writer saves are handed to, or null when they are written by the caller.</summary>
    public BackgroundWriter? Writer => _writer;

    /// <summary>The full path of the settings file.</summary>
    public string FilePath => _path;

    /// <summary>Tries to create (and removes) a file beside the settings file.</summary>
    /// <returns>Null when saves can be written there; otherwise why not.</returns>
    public string? CheckWritable()
    {
        var probe = AtomicFile.NewTempPath(_path);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Describe(e);
        }
    }

    /// <summary>True when there are changes not yet written to disk.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        if (key is null)
        {
            return false;
        }

        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is absent or null.</summary>
    public void DeleteKey(string key)
    {
        if (key is null)
        {
            return;
        }

        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                MarkDirty();
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0)
            {
                _entries.Clear();
                MarkDirty();
            }
        }
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing a value of any kind; a null key is ignored.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    /// <summary>Stores a float under <paramref name="key"/>, replacing a value of any kind; a null key is ignored.</summary>
    /// <remarks>Every value reads back bit for bit, including NaN, infinities and negative zero.</remarks>
    public void SetFloat(string key, float value) =>
        Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>Stores a text under <paramref name="key"/>, replacing a value of any kind; a null key is ignored.</summary>
    /// <remarks>A null value is stored as the empty text.</remarks>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, value ?? string.Empty));

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var entry) ? entry.Bits : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var entry) ? BitConverter.Int32BitsToSingle(entry.Bits) : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var entry) ? entry.Text! : defaultValue;

    /// <summary>Writes the store to disk now if it has unsaved changes (hands it to the <see cref="Writer"/> when there is one).</summary>
    /// <remarks>A failed write is reported through the warning callback, not thrown; the store stays dirty.</remarks>
    public void Save() => Save(force: false);

    /// <summary>Writes the store to disk now; with <paramref name="force"/> even when nothing changed.</summary>
    /// <returns>True when the file was written (with a <see cref="Writer"/>: handed over to it).</returns>
    /// <remarks>A failed write is reported through the warning callback, not thrown; the store stays dirty.</remarks>
    public bool Save(bool force) => SaveCore(force, null);

    /// <summary>
    /// Saves when a change has waited at least <see cref="SaveDelayMilliseconds"/>; call once per frame.
    /// </summary>
    /// <param name="nowMilliseconds">The current time on the store's clock.</param>
    /// <returns>True when the file was written.</returns>
    public bool SaveIfDue(long nowMilliseconds)
    {
        lock (_gate)
        {
            if (!_dirty || nowMilliseconds - _dirtySince < SaveDelayMilliseconds)
            {
                return false;
            }
        }

        return SaveCore(force: false, nowMilliseconds);
    }

    private bool SaveCore(bool force, long? nowMilliseconds)
    {
        if (_writer is not null)
        {
            return HandOver(force);
        }

        lock (_saveGate)
        {
            lock (_gate)
            {
                if (!_dirty && !force)
                {
                    return false;
                }

                Serialize();
                _dirty = false;
            }

            try
            {
                WriteAtomically(_buffer.WrittenSpan);
                return true;
            }
            // A file too large for its file system (or the process's limit) fails with ArgumentOutOfRangeException.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                lock (_gate)
                {
                    // Restart the delay so a broken disk is retried once a second, not every frame.
                    _dirty = true;
                    _dirtySince = nowMilliseconds ?? _clock();
                }

                Warn($"{SaveFailedPrefix}{_path}: {Describe(e)}");
                return false;
            }
        }
    }

    // The frame's share of a save: the snapshot (a few kilobytes) is made here, the write and its syncs are the writer's.
    private bool HandOver(bool force)
    {
        byte[] snapshot;
        lock (_gate)
        {
            if (!_dirty && !force)
            {
                return false;
            }

            Serialize();
            _dirty = false;
            snapshot = _buffer.WrittenSpan.ToArray();
        }

        _writer!.Replace(_path, snapshot, WriteHandedOver);
        return true;
    }

    private void WriteHandedOver(byte[] snapshot)
    {
        try
        {
            WriteAtomically(snapshot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            lock (_gate)
            {
                // Saved again after the delay (once a second on a broken disk), with whatever changed since.
                if (!_dirty)
                {
                    _dirty = true;
                    _dirtySince = _clock();
                }
            }

            _warn?.Invoke($"{SaveFailedPrefix}{_path}: {Describe(e)}");
        }
    }

    private void Set(string key, Entry entry)
    {
        if (key is null)
        {
            return;
        }

        lock (_gate)
        {
            // Games often write the same value every frame; that must not cause a save each second.
            if (_entries.TryGetValue(key, out var old) && old == entry)
            {
                return;
            }

            _entries[key] = entry;
            MarkDirty();
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        if (key is not null)
        {
            lock (_gate)
            {
                if (_entries.TryGetValue(key, out entry) && entry.Kind == kind)
                {
                    return true;
                }
            }
        }

        entry = default;
        return false;
    }

    private void MarkDirty()
    {
        if (!_dirty)
        {
            _dirty = true;
            _dirtySince = _clock();
        }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_buffer, WriterOptions);
        }
        else
        {
            _json.Reset(_buffer);
        }

        var w = _json;
        w.WriteStartObject();
        foreach (var (key, entry) in _entries)
        {
            w.WriteStartObject(key);
            switch (entry.Kind)
            {
                case Kind.Int:
                    w.WriteNumber(IntKind, entry.Bits);
                    break;
                case Kind.Float:
                    var f = BitConverter.Int32BitsToSingle(entry.Bits);
                    if (float.IsFinite(f))
                    {
                        // The writer emits the shortest text that parses back to the same float.
                        w.WriteNumber(FloatKind, f);
                    }
                    else
                    {
                        // JSON has no number for these.
                        w.WriteString(FloatKind, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                    }

                    break;
                default:
                    w.WriteString(TextKind, entry.Text);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
        w.Flush();
    }

    private void WriteAtomically(ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(_path, bytes);

    [System.Text.RegularExpressions.GeneratedRegex(@"\.tmp-[0-9a-f]{12}")]
    private static partial System.Text.RegularExpressions.Regex TempName();

    // Without the temporary file's fresh name, a failure that repeats reads the same each time.
    private static string Describe(Exception e) => TempName().Replace(e.Message, ".tmp");

    // Messages carry keys and parser texts from the file: one clean line each.
    private void Warn(string line) => _warn?.Invoke(LogText.Clean(line));

    // A killed save leaves its temporary file; only one process uses the folder, so any found now is stale.
    private void RemoveStaleTemporaryFiles() => AtomicFile.RemoveStaleTemporaryFiles(_path);

    private void Load()
    {
        RemoveStaleTemporaryFiles();
        var status = SafeFile.TryReadRegular(_path, MaxFileBytes, out var bytes, out var reason);
        if (status == SafeReadStatus.Missing)
        {
            return;
        }

        if (status != SafeReadStatus.Read)
        {
            SetAside(reason ?? "it cannot be read");
            return;
        }

        var problems = Parse(bytes, _entries, out var broken);
        if (problems.Count == 0 && broken is null)
        {
            return;
        }

        foreach (var (key, why) in problems)
        {
            Warn($"Settings value \"{JsonEncodedText.Encode(key, JavaScriptEncoder.UnsafeRelaxedJsonEscaping)}\" in {_path} is unreadable ({why}); it reads as the default.");
        }

        var kept = _entries.Count;
        var copy = CopyAside();
        var summary = broken is null ? string.Empty : $" It breaks off: {broken}.";
        Warn(copy.Error is null
            ? $"Settings file {_path} was partly unreadable; kept {kept} values and copied the original to {copy.Target}.{summary}"
            : $"Settings file {_path} was partly unreadable; kept {kept} values but could not copy the original to {copy.Target} ({copy.Error}).{summary}");

        // Write the good values back soon, so the next start reads a clean file.
        MarkDirty();
    }

    /// <summary>Reads every member it can; answers each unreadable key with the reason, and where the file broke off.</summary>
    private static List<(string Key, string Why)> Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> entries, out string? broken)
    {
        var problems = new List<(string, string)>();
        broken = null;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        var reader = new Utf8JsonReader(bytes);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                broken = "the file is not a JSON object";
                return problems;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var at = reader.TokenStartIndex;
                string key;
                try
                {
                    key = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    key = $"at byte {at}";
                    problems.Add((key, "the key is not valid text"));
                    reader.Read();
                    reader.Skip();
                    continue;
                }

                reader.Read();
                var why = ReadMember(ref reader, out var entry);
                if (why is not null)
                {
                    problems.Add((key, why));
                }
                else if (entry is { } e)
                {
                    entries[key] = e;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                broken = $"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}";
            }
            else if (reader.Read())
            {
                broken = $"data after the JSON object at byte {reader.TokenStartIndex}";
            }
        }
        catch (JsonException e)
        {
            broken = e.Message;
        }

        return problems;
    }

    /// <summary>Reads one member's value (the reader on its first token, left on its last); null when it reads well.</summary>
    private static string? ReadMember(ref Utf8JsonReader reader, out Entry? entry)
    {
        entry = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return "not an object naming its kind";
        }

        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName)
        {
            return "no kind given";
        }

        Kind? kind = reader.ValueTextEquals(IntKind) ? Kind.Int
            : reader.ValueTextEquals(FloatKind) ? Kind.Float
            : reader.ValueTextEquals(TextKind) ? Kind.Text
            : null;
        reader.Read();
        string? why = null;
        switch (kind)
        {
            case Kind.Int:
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i))
                {
                    entry = new Entry(Kind.Int, i, null);
                }
                else
                {
                    why = "not a 32-bit whole number";
                }

                break;
            case Kind.Float:
                if (ReadFloat(ref reader) is float f)
                {
                    entry = new Entry(Kind.Float, BitConverter.SingleToInt32Bits(f), null);
                }
                else
                {
                    why = "not a finite 32-bit number";
                }

                break;
            case Kind.Text:
                try
                {
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        entry = new Entry(Kind.Text, 0, reader.GetString());
                    }
                    else
                    {
                        why = "not a text";
                    }
                }
                catch (InvalidOperationException)
                {
                    why = "not valid text";
                }

                break;
        }

        // A kind from a newer version is skipped whole and keeps the rest of the file.
        reader.Skip();
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject)
        {
            entry = null;
            why = "more than one kind";
            while (reader.TokenType != JsonTokenType.EndObject)
            {
                reader.Skip();
                reader.Read();
            }
        }

        return why;
    }

    private static float? ReadFloat(ref Utf8JsonReader reader)
    {
        // A number beyond the float range would read as an infinity.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var d))
        {
            return null;
        }

        var f = (float)d;
        return float.IsFinite(f) ? f : null;
    }

    // Moves away what is not a regular file of fitting size; saves then go to a fresh file.
    private void SetAside(string reason)
    {
        var target = AsideName();
        try
        {
            if (Directory.Exists(_path) && new FileInfo(_path).LinkTarget is null)
            {
                Directory.Move(_path, target);
            }
            else
            {
                File.Move(_path, target);
            }

            Warn($"Settings file {_path} could not be loaded ({reason}); moved it to {target} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Settings file {_path} could not be loaded ({reason}) nor moved to {target} ({e.Message}); started with defaults.");
        }
    }

    private (string Target, string? Error) CopyAside()
    {
        var target = AsideName();
        try
        {
            File.Copy(_path, target);
            return (target, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (target, e.Message);
        }
    }

    private string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{_path}.corrupt-{stamp}";
        for (var n = 2; SafeFile.AnythingAt(target); n++)
        {
            target = $"{_path}.corrupt-{stamp}-{n}";
        }

        return target;
    }

    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    // Floats are kept as their bits so equality (and the no-change check in Set) is exact, NaN included.
    private readonly record struct Entry(Kind Kind, int Bits, string? Text);
}
