/*
 * Pins down the behaviour of the key-value settings store: typed values in memory, one JSON file
 * on disk, and saves that are asked for or fall due. Most checks write through one store, save,
 * and read through a second one on the same file, since only that shows what was really stored.
 * Each test has its own temporary folder, a list that gathers the warnings of its stores, and a
 * clock it sets by hand. Damaged, odd or unwritable files are made directly on disk before a store
 * is opened.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vantiro.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];
    /// <summary>
    /// The stores read this field through a delegate, so setting it moves the time for stores that
    /// are already open. It counts in milliseconds.
    /// </summary>
    private long _now = 10_000;

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    private SettingsStore Open(string? path = null) => new(path ?? PrefsPath, _warnings.Add, () => _now);

    /// <summary>
    /// Saves without force, so a clean store writes nothing and the new one reads whatever is
    /// there. The old store stays usable, and its warnings go to the same list.
    /// </summary>
    private SettingsStore Reopen(SettingsStore store)
    {
        store.Save();
        return Open(store.FilePath);
    }

    [Fact]
    public void Store_WithoutAFile_IsEmptyAndCleanAndCreatesNothing()
    {
        var store = Open();

        Assert.False(store.HasKey("CurrentLevel"));
        Assert.Equal(0, store.GetInt("CurrentLevel"));
        Assert.Equal(7, store.GetInt("CurrentLevel", 7));
        Assert.Equal(0f, store.GetFloat("rc_ts"));
        Assert.Equal(2.5f, store.GetFloat("rc_ts", 2.5f));
        Assert.Equal("", store.GetString("isMute"));
        Assert.Equal("True", store.GetString("isMute", "True"));
        Assert.False(store.IsDirty);
        // Saving a clean store must not even create an empty file.
        store.Save();
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.Path));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_Reload_Survive(int value)
    {
        var store = Open();
        store.SetInt("CurrentLevel", value);

        // The default differs from the tested numbers, so a lost value cannot pass for a stored
        // one.
        Assert.Equal(value, Reopen(store).GetInt("CurrentLevel", 12345));
    }

    // Written as text so values such as -0 and NaN reach the test unchanged.
    [Theory]
    [InlineData("1.5")]
    [InlineData("0.1")]
    [InlineData("-123.456")]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("3.4028235E+38")]
    [InlineData("-3.4028235E+38")]
    [InlineData("1E-45")]
    [InlineData("1.17549435E-38")]
    [InlineData("16777217")]
    public void Floats_Reload_SurviveBitForBit(string text)
    {
        var value = float.Parse(text, CultureInfo.InvariantCulture);
        var store = Open();
        store.SetFloat("rc_ts", value);

        var read = Reopen(store).GetFloat("rc_ts", 42f);

        // Bits are compared because -0 equals 0 as a number. The text 16777217 is one above 2^24
        // and has no exact float, so it is parsed to 16777216 first; the test asks that this
        // parsed value survive.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        Assert.Empty(_warnings);
    }

    // Non-finite floats are kept in memory, but a file holding one counts it unreadable (it could only
    // have come from outside the game, and a NaN time scale or speed freezes play).
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void NonFiniteFloats_Reload_ReadBackInMemoryAndAsTheDefaultAfter(string text)
    {
        var value = float.Parse(text, CultureInfo.InvariantCulture);
        var store = Open();
        store.SetFloat("rc_ts", value);
        store.SetInt("CurrentLevel", 4);
        // Read before the save: the value is still in memory here, and only loading it from the
        // file turns it into the default.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("rc_ts", 42f)));

        var reloaded = Reopen(store);

        Assert.Equal(42f, reloaded.GetFloat("rc_ts", 42f));
        Assert.Equal(4, reloaded.GetInt("CurrentLevel"));
        Assert.Contains(_warnings, w => w.Contains("\"rc_ts\"", StringComparison.Ordinal));
        // The unreadable value makes the whole file count as damaged, so a copy is put aside even
        // though `CurrentLevel` was read well.
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Used as values and as keys. They cover the empty string, characters JSON must escape, a
    /// character outside the 16-bit range, line separators, a byte order mark and a length well
    /// beyond small buffers.
    /// </summary>
    public static TheoryData<string> AwkwardTexts => new()
    {
        "",
        "False",
        "caf\u00e9 \u65e5\u672c\u8a9e \U0001F3AE",
        "quote \" backslash \\ slash / apostrophe '",
        "controls \n\r\t\b\f \0 \u001f \u007f",
        "<script>&amp;</script>",
        "\u2028\u2029\uFEFF",
        new string('z', 100_000),
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Texts_Reload_Survive(string value)
    {
        var store = Open();
        store.SetString("isMute", value);

        Assert.Equal(value, Reopen(store).GetString("isMute", "unset"));
    }

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Keys_AnyText_Work(string key)
    {
        var store = Open();
        store.SetInt(key, 1);
        // The second key is built from the first, so the awkward text is tried as a whole key and
        // as the start of one; for the empty text it is "/text".
        store.SetString(key + "/text", key);

        var reloaded = Reopen(store);

        Assert.Equal(1, reloaded.GetInt(key));
        Assert.Equal(key, reloaded.GetString(key + "/text"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Keys_DifferingInCase_AreDifferent()
    {
        var store = Open();
        store.SetInt("Level", 1);
        store.SetInt("level", 2);

        var reloaded = Reopen(store);

        Assert.Equal(1, reloaded.GetInt("Level"));
        Assert.Equal(2, reloaded.GetInt("level"));
        Assert.False(reloaded.HasKey("LEVEL"));
    }

    [Fact]
    public void Write_ReadAtOnce_GivesItBackAndMarksTheStoreDirty()
    {
        var store = Open();

        store.SetInt("CurrentLevel", 3);
        Assert.True(store.IsDirty);
        Assert.Equal(3, store.GetInt("CurrentLevel"));
        store.SetInt("CurrentLevel", 4);
        Assert.Equal(4, store.GetInt("CurrentLevel"));
        // Writing another kind under a key replaces the old value, so the int read below finds
        // none and gives its default.
        store.SetString("CurrentLevel", "four");
        Assert.Equal("four", store.GetString("CurrentLevel"));
        Assert.Equal(-1, store.GetInt("CurrentLevel", -1));
        // Writes alone stay in memory; the file appears with a save.
        Assert.False(File.Exists(PrefsPath));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("text")]
    public void Read_OfAnotherKind_ReturnsTheDefault(string kind)
    {
        var store = Open();
        switch (kind)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        // The array is built before the loop begins, so the store is already saved when its own
        // values are checked. Kinds must hold in memory and after loading, with no conversion
        // between 5, 5f and "5".
        foreach (var s in new[] { store, Reopen(store) })
        {
            Assert.True(s.HasKey("k"));
            Assert.Equal(kind == "int" ? 5 : -9, s.GetInt("k", -9));
            Assert.Equal(kind == "float" ? 5f : -9f, s.GetFloat("k", -9f));
            Assert.Equal(kind == "text" ? "5" : "default", s.GetString("k", "default"));
        }
    }

    [Fact]
    public void Keys_Null_ReadAsAbsentAndAreIgnoredOnWrites()
    {
        var store = Open();
        string key = null!;

        store.SetInt(key, 1);
        store.SetFloat(key, 1f);
        store.SetString(key, "x");
        store.DeleteKey(key);

        Assert.False(store.HasKey(key));
        Assert.Equal(8, store.GetInt(key, 8));
        Assert.Equal(8f, store.GetFloat(key, 8f));
        Assert.Equal("d", store.GetString(key, "d"));
        // Ignored writes must not leave a save pending.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Text_Null_IsStoredAsEmpty()
    {
        var store = Open();
        store.SetString("name", null!);

        // The key exists with an empty text, which is different from a missing key: the default is
        // not used.
        Assert.True(store.HasKey("name"));
        Assert.Equal("", Reopen(store).GetString("name", "default"));
    }

    [Fact]
    public void File_Saved_HoldsOneObjectOfKeysEachNamingItsKind()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 3);
        store.SetFloat("rc_ts", 1.5f);
        store.SetString("isMute", "False");
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetFloat("-inf", float.NegativeInfinity);
        store.Save();

        using var document = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        // Each key holds an object with a single member named after the kind, such as {"int": 3};
        // `Assert.Single` fails if a key carries two.
        var members = document.RootElement.EnumerateObject()
            .ToDictionary(m => m.Name, m => Assert.Single(m.Value.EnumerateObject()));
        Assert.Equal(6, members.Count);
        Assert.Equal(("int", 3), (members["CurrentLevel"].Name, members["CurrentLevel"].Value.GetInt32()));
        Assert.Equal(("float", 1.5f), (members["rc_ts"].Name, members["rc_ts"].Value.GetSingle()));
        Assert.Equal(("text", "False"), (members["isMute"].Name, members["isMute"].Value.GetString()));
        // JSON has no number for NaN or the infinities, so they are written as words.
        Assert.Equal(("float", "NaN"), (members["nan"].Name, members["nan"].Value.GetString()));
        Assert.Equal(("float", "Infinity"), (members["inf"].Name, members["inf"].Value.GetString()));
        Assert.Equal(("float", "-Infinity"), (members["-inf"].Name, members["-inf"].Value.GetString()));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void File_WrittenByHandInThatShape_Loads()
    {
        File.WriteAllText(PrefsPath, """
            {"CurrentLevel": {"int": 3}, "rc_ts": {"float": 1.5}, "isMute": {"text": "False"},
             "big": {"float": 1e2}, "esc\u0061ped": {"\u0069nt": 9}}
            """);

        var store = Open();

        Assert.Equal(3, store.GetInt("CurrentLevel"));
        Assert.Equal(1.5f, store.GetFloat("rc_ts"));
        Assert.Equal("False", store.GetString("isMute"));
        Assert.Equal(100f, store.GetFloat("big"));
        Assert.Equal(9, store.GetInt("escaped"));
        Assert.False(store.IsDirty);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Members_OfAnUnknownKind_AreSkippedAndTheRestKept()
    {
        // The "vector" value has an array and an object inside it, so skipping must pass over the
        // whole nested value to reach "d".
        const string Text = """
            {"a": {"int": 1}, "b": {"bool": true}, "c": {"vector": {"x": [1, {"y": 2}]}}, "d": {"text": "kept"}}
            """;
        File.WriteAllText(PrefsPath, Text);

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        Assert.Equal("kept", store.GetString("d"));
        // An unknown kind is not damage: it brings no warning and no copy, and loading leaves the
        // file as it was.
        Assert.Empty(_warnings);
        Assert.Equal(Text, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void DeletedKeys_Save_StayDeleted()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store = Reopen(store);

        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        store = Reopen(store);
        Assert.Equal((true, false, true), (store.HasKey("a"), store.HasKey("b"), store.HasKey("c")));

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        store = Reopen(store);
        Assert.False(store.HasKey("a") || store.HasKey("c"));
        // Clearing the store still writes a file, holding an empty object; otherwise the old
        // values would come back on the next load.
        Assert.Equal("{}", File.ReadAllText(PrefsPath).Trim());
    }

    [Fact]
    public void Store_RemovingOrRewritingNothing_StaysClean()
    {
        var store = Open();
        store.SetInt("a", 1);
        store = Reopen(store);
        store.SetFloat("nan", float.NaN);
        store.Save();

        store.DeleteKey("missing");
        store.SetInt("a", 1);
        // NaN does not equal itself under ==, so a plain comparison would see a change here and
        // make the store dirty again.
        store.SetFloat("nan", float.NaN);
        Assert.False(store.IsDirty);

        store.DeleteAll();
        store.Save();
        // The store is already empty and saved, so clearing it a second time changes nothing.
        store.DeleteAll();
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void SaveIfDue_AfterAChange_WaitsASecondFromTheFirstUnsavedOne()
    {
        var store = Open();
        Assert.False(store.SaveIfDue(_now + 5_000));

        _now = 20_000;
        store.SetInt("a", 1);
        _now = 20_800;
        store.SetInt("a", 2);

        // The first change at 20,000 sets the due time to 21,000, and the one at 20,800 does not
        // push it back. Otherwise steady changes could put a save off without end.
        Assert.False(store.SaveIfDue(20_999));
        Assert.False(File.Exists(PrefsPath));
        Assert.True(store.SaveIfDue(21_000));
        Assert.False(store.IsDirty);
        Assert.Equal(2, Open().GetInt("a"));

        File.Delete(PrefsPath);
        // The save ended the wait, so nothing is due however late it gets; the deleted file would
        // show a needless write.
        Assert.False(store.SaveIfDue(60_000));
        Assert.False(File.Exists(PrefsPath));

        _now = 61_000;
        store.SetInt("a", 3);
        // The wait starts anew with the change at 61,000, so a save is due from 62,000; asking at
        // 65,000 is late but still saves.
        Assert.False(store.SaveIfDue(61_999));
        Assert.True(store.SaveIfDue(65_000));
        Assert.Equal(3, Open().GetInt("a"));
    }

    [Fact]
    public void Save_Clean_WritesOnlyWhenForced()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        // With the file gone, its return or absence shows whether a save wrote anything.
        File.Delete(PrefsPath);

        store.Save();
        Assert.False(File.Exists(PrefsPath));
        Assert.True(store.Save(force: true));
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void Save_FolderMissing_CreatesIt()
    {
        // Two levels are missing, so creating just the last folder would not be enough.
        var path = Path.Combine(_folder.Path, "deep", "er", "prefs.json");
        var store = Open(path);
        store.SetString("k", "v");
        store.Save();

        Assert.Equal("v", Open(path).GetString("k"));
    }

    [Fact]
    public void Save_Fails_WarnsKeepsTheChangesAndRetriesASecondLater()
    {
        // A file where the folder should be makes every save fail.
        var blocker = _folder.File("blocked");
        File.WriteAllText(blocker, "");
        var store = Open(Path.Combine(blocker, "prefs.json"));
        _now = 30_000;
        store.SetInt("a", 1);

        Assert.False(store.SaveIfDue(31_000));

        var warning = Assert.Single(_warnings);
        Assert.Contains("prefs.json", warning, StringComparison.Ordinal);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        // The failed try at 31,000 sets the next one to 32,000. At 31,999 nothing is tried, which
        // the unchanged warning count proves, since each failed try adds one.
        Assert.False(store.SaveIfDue(31_999));
        Assert.Single(_warnings);
        Assert.False(store.SaveIfDue(32_000));
        Assert.Equal(2, _warnings.Count);
    }

    [Fact]
    public void Load_LeftoverTemporaryFile_IsNeverLoadedAndIsReplaced()
    {
        File.WriteAllText(PrefsPath, """{"a": {"int": 1}}""");
        // A half-written file, as a save broken off midway leaves it. Its a = 2 must not win over
        // the 1 in the real file.
        File.WriteAllText(PrefsPath + ".tmp", """{"a": {"int": 2}, "torn": {"te""");

        var store = Open();
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("torn"));
        store.SetInt("a", 3);
        store.Save();

        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(3, Open().GetInt("a"));
        Assert.Empty(_warnings);
    }

    // Each file, and the values that must survive it: every value read well is kept, the rest read as defaults.
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x8B, 0x1F, 0x08], "" },
        { "empty", [], "" },
        { "whitespace", "  \n "u8.ToArray(), "" },
        { "array", """[{"CurrentLevel": {"int": 3}}]"""u8.ToArray(), "" },
        { "number", "3"u8.ToArray(), "" },
        { "truncated", """{"a": {"int": 1}, "CurrentLevel": {"int": 3}, "rc_ts": {"flo"""u8.ToArray(), "a=1 CurrentLevel=3" },
        { "member not an object", """{"CurrentLevel": 3, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "member without a kind", """{"CurrentLevel": {}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "member with two kinds", """{"CurrentLevel": {"int": 3, "text": "3"}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "int not a whole number", """{"a": {"int": 1}, "CurrentLevel": {"int": 3.5}}"""u8.ToArray(), "a=1" },
        { "int too large", """{"CurrentLevel": {"int": 2147483648}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "text not a string", """{"isMute": {"text": false}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "float word unknown", """{"rc_ts": {"float": "lots"}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "float beyond range", """{"rc_ts": {"float": 1e39}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "float NaN", """{"rc_ts": {"float": "NaN"}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "data after the object", """{"a": {"int": 1}} {}"""u8.ToArray(), "a=1" },
        { "invalid UTF-8 in a text", [.. """{"isMute": {"text": """u8, (byte)'"', 0xC3, 0x28, (byte)'"', .. """}, "a": {"int": 1}}"""u8], "a=1" },
        { "lone surrogate in a text", """{"isMute": {"text": "\ud800"}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
        { "lone surrogate in a key", """{"\udc00": {"int": 5}, "a": {"int": 1}}"""u8.ToArray(), "a=1" },
    };

    /// <summary>
    /// `kept` lists the surviving ints as key=value pairs: "a=1 CurrentLevel=3" becomes two
    /// entries, and an empty text means that nothing survives. The keys checked below that are not
    /// listed must be absent, not present with a default.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Load_DamagedFile_KeepsGoodValuesDefaultsTheRestAndIsCopiedAside(string name, byte[] bytes, string kept)
    {
        File.WriteAllBytes(PrefsPath, bytes);

        var store = Open();

        var copy = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        // The suffix is eight digits, T, nine digits and Z.
        Assert.Matches(new Regex(@"^prefs\.json\.corrupt-\d{8}T\d{9}Z$"), Path.GetFileName(copy));
        // The copy must hold the bytes as they were, not the values that could be read from them.
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Contains(_warnings, w => w.Contains(copy, StringComparison.Ordinal));
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        foreach (var key in new[] { "a", "CurrentLevel", "isMute", "rc_ts" })
        {
            Assert.True(expected.ContainsKey(key) == store.HasKey(key), $"{name}: {key}");
        }

        foreach (var (key, value) in expected)
        {
            Assert.Equal(value, store.GetInt(key, -1));
        }

        Assert.Equal(5, store.GetInt("missing", 5));

        // The good values are written back, and the next start reads a clean file.
        Assert.True(store.IsDirty, name);
        store.SetInt("CurrentLevel", 4);
        store.Save();
        _warnings.Clear();
        var reopened = Open();
        Assert.Equal(4, reopened.GetInt("CurrentLevel"));
        // Where "a" did not survive, both sides fall back to -1.
        Assert.Equal(expected.GetValueOrDefault("a", -1), reopened.GetInt("a", -1));
        Assert.Empty(_warnings);
        // The second load found a good file, so it added no further copy.
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Load_UnreadableValues_EachGetItsOwnLogLine()
    {
        File.WriteAllText(PrefsPath, """{"x": {"int": "1"}, "y": {"float": 1e40}, "z": {"text": 2}, "ok": {"int": 7}}""");

        var store = Open();

        Assert.Equal(7, store.GetInt("ok"));
        foreach (var key in new[] { "\"x\"", "\"y\"", "\"z\"" })
        {
            // Exactly one line may name each bad key. Other warnings, such as the one on the
            // copied file, are allowed beside them.
            Assert.Single(_warnings, w => w.Contains(key, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(_warnings, w => w.Contains("\"ok\"", StringComparison.Ordinal));
    }

    // Not one of these may be read: a pipe would block start-up for ever, the device would fill memory.
    [LinuxTheory]
    [InlineData("fifo")]
    [InlineData("zero-link")]
    [InlineData("dangling-link")]
    [InlineData("folder")]
    [InlineData("oversize")]
    public void Load_NotARegularFileOfFittingSize_IsMovedAsideUnreadAndSavesGoToAFreshFile(string kind)
    {
        OddFiles.Make(kind, PrefsPath);

        var store = Open();

        // All kinds of entries are listed, since what was moved may be a pipe, a link or a folder
        // and not a file.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "prefs.json.corrupt-*"));
        // `File.Exists` would miss a folder or a dangling link, so the check asks whether anything
        // at all remains under the name.
        Assert.False(SafeFile.AnythingAt(PrefsPath), kind);
        var warning = Assert.Single(_warnings);
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        Assert.False(store.HasKey("pad"));

        store.SetInt("CurrentLevel", 6);
        // The name is free again, so the save makes an ordinary file, which the next store loads
        // without another warning.
        Assert.True(store.Save(force: true));
        Assert.Equal(6, Open().GetInt("CurrentLevel"));
        Assert.Single(_warnings);
    }

    [LinuxFact]
    public void Save_LinkAtTheTemporaryName_IsNeverFollowed()
    {
        var victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // Links wait at the plain temporary name and at one with a suffix. Writing through either
        // would overwrite the victim's text.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);
        File.CreateSymbolicLink(PrefsPath + ".tmp-0123456789ab", victim);

        var store = Open();
        store.SetString("k", "v");
        store.Save();

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("v", Open().GetString("k"));
        // Just the settings and the victim remain, so both links were removed and no temporary
        // file was left.
        Assert.Equal(["prefs.json", "victim.txt"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void CheckWritable_FolderTakesNoFiles_SaysWhy()
    {
        // Null means that files can be written; otherwise the answer is the reason.
        Assert.Null(Open().CheckWritable());
        var blocker = _folder.File("blocked");
        File.WriteAllText(blocker, "");

        Assert.False(string.IsNullOrEmpty(Open(Path.Combine(blocker, "prefs.json")).CheckWritable()));
        // The blocker is the only entry, so neither check left a trial file behind.
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path));
    }

    [Fact]
    public async Task Save_FromAnotherThreadDuringWrites_KeepsTheMapIntact()
    {
        var store = Open();
        using var stop = new CancellationTokenSource();
        var saver = Task.Run(() =>
        {
            // Saves over and over while the test thread writes and clears, so a save often meets a
            // map that is being changed.
            while (!stop.IsCancellationRequested)
            {
                store.Save();
            }
        });

        for (var i = 0; i < 20_000; i++)
        {
            store.SetInt("n" + (i % 500), i);
            if (i % 700 == 0)
            {
                // Clears at multiples of 700, the last at 19,600. The 399 writes after it fill
                // n101 to n499 and leave n0 to n100 absent, so the comparison below covers present
                // and missing keys.
                store.DeleteAll();
            }
        }

        stop.Cancel();
        // Awaiting brings out any exception the saving thread met; without it, a failed save loop
        // would go unnoticed.
        await saver;
        // Catches changes made after the last background save; without it, the file could lag
        // behind memory.
        store.Save();

        var reloaded = Open();
        for (var k = 0; k < 500; k++)
        {
            var key = "n" + k;
            Assert.Equal(store.HasKey(key), reloaded.HasKey(key));
            Assert.Equal(store.GetInt(key, -1), reloaded.GetInt(key, -1));
        }

        Assert.Empty(_warnings);
    }

    [Fact]
    public void File_NonAsciiText_StaysReadable()
    {
        var store = Open();
        store.SetString("name", "J\u00fcrgen \u65e5\u672c");
        store.Save();

        Assert.Contains("J\u00fcrgen \u65e5\u672c", File.ReadAllText(PrefsPath, Encoding.UTF8), StringComparison.Ordinal);
    }
}
