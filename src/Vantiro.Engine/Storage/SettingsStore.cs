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
/// finished save, never a mix. A change reaches disk within two seconds when the frame loop calls
/// <see cref="SaveIfDue"/> every frame, and at once through <see cref="Save()"/>.
/// </para>
/// <para>
/// Thread-safe: <see cref="Save()"/> may run on another thread (a termination handler) while the main
/// thread reads and writes. Reads never touch the disk.
/// </para>
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>How long a change may stay unsaved before <see cref="SaveIfDue"/> writes it.</summary>
    public const long SaveDelayMilliseconds = 1000;

    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string TextKind = "text";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII text readable in the file; quotes, backslashes and controls are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock _gate = new();
    // Held across a whole save so two threads never share the buffer or the temporary file.
    private readonly Lock _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly string _tempPath;
    private readonly Action<string>? _warn;
    private readonly Func<long> _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;
    private bool _dirty;
    private long _dirtySince;

    /// <summary>Opens the store at <paramref name="filePath"/>, loading the file when it exists.</summary>
    /// <param name="filePath">The settings file; its folder is created on the first save.</param>
    /// <param name="warn">Receives one line when the file is unreadable (and moved aside) or a save fails.</param>
    /// <param name="clock">Monotonic milliseconds, the same clock passed to <see cref="SaveIfDue"/>;
    /// defaults to <see cref="Environment.TickCount64"/>.</param>
    /// <remarks>
    /// A file that cannot be read or parsed is renamed to <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> beside
    /// itself and the store starts empty. Members of a kind this version does not know are skipped.
    /// </remarks>
    public SettingsStore(string filePath, Action<string>? warn = null, Func<long>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _path = Path.GetFullPath(filePath);
        _tempPath = _path + ".tmp";
        _warn = warn;
        _clock = clock ?? (static () => Environment.TickCount64);
        Load();
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath => _path;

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

    /// <summary>Writes the store to disk now if it has unsaved changes.</summary>
    /// <remarks>A failed write is reported through the warning callback, not thrown; the store stays dirty.</remarks>
    public void Save() => Save(force: false);

    /// <summary>Writes the store to disk now; with <paramref name="force"/> even when nothing changed.</summary>
    /// <returns>True when the file was written.</returns>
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    // Restart the delay so a broken disk is retried once a second, not every frame.
                    _dirty = true;
                    _dirtySince = nowMilliseconds ?? _clock();
                }

                _warn?.Invoke($"Could not save settings to {_path}: {e.Message}");
                return false;
            }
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
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        }
        else
        {
            _writer.Reset(_buffer);
        }

        var w = _writer;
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

    private void WriteAtomically(ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(directory);
        // A temporary file left by a crash is simply truncated here.
        using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(_tempPath, _path, overwrite: true);
        // The rename itself is only durable once the folder entry is on disk.
        DirectorySync.Flush(directory);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }

            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return;
        }

        try
        {
            Parse(bytes, _entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _entries.Clear();
            MoveAside(e.Message);
        }
    }

    private static void Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> entries)
    {
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatException("The file is not a JSON object.");
        }

        while (Expect(ref reader, JsonTokenType.PropertyName, JsonTokenType.EndObject) == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            Expect(ref reader, JsonTokenType.StartObject);
            Expect(ref reader, JsonTokenType.PropertyName);
            Kind? kind = reader.ValueTextEquals(IntKind) ? Kind.Int
                : reader.ValueTextEquals(FloatKind) ? Kind.Float
                : reader.ValueTextEquals(TextKind) ? Kind.Text
                : null;
            Entry? entry = null;
            reader.Read();
            if (kind == Kind.Int)
            {
                entry = new Entry(Kind.Int, reader.TokenType == JsonTokenType.Number ? reader.GetInt32() : throw Bad(key), null);
            }
            else if (kind == Kind.Float)
            {
                entry = new Entry(Kind.Float, BitConverter.SingleToInt32Bits(ReadFloat(ref reader, key)), null);
            }
            else if (kind == Kind.Text)
            {
                entry = new Entry(Kind.Text, 0, reader.TokenType == JsonTokenType.String ? reader.GetString() : throw Bad(key));
            }
            else
            {
                // A kind from a newer version: keep the rest of the file.
                reader.Skip();
            }

            Expect(ref reader, JsonTokenType.EndObject);
            if (entry is { } e)
            {
                entries[key] = e;
            }
        }

        if (reader.Read())
        {
            throw new FormatException("Data after the JSON object.");
        }
    }

    private static float ReadFloat(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return reader.GetSingle();
        }

        return reader.TokenType == JsonTokenType.String
            ? reader.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw Bad(key),
            }
            : throw Bad(key);
    }

    private static JsonTokenType Expect(ref Utf8JsonReader reader, JsonTokenType expected, JsonTokenType orElse = JsonTokenType.None)
    {
        if (!reader.Read() || (reader.TokenType != expected && reader.TokenType != orElse))
        {
            throw new FormatException($"Expected {expected} at byte {reader.TokenStartIndex}.");
        }

        return reader.TokenType;
    }

    private static FormatException Bad(string key) =>
        new($"The value of \"{key}\" does not match its kind.");

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{_path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{_path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(_path, target);
            _warn?.Invoke($"Settings file {_path} could not be loaded ({reason}); moved it to {target} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn?.Invoke($"Settings file {_path} could not be loaded ({reason}) nor moved to {target} ({e.Message}); started with defaults.");
        }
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
