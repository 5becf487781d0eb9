/*
 * Checks the DataManager gateway against the PlayerPrefs store beneath it. Many tests write on one
 * side and read on the other, which shows the exact stored text or feeds in entries the gateway
 * would not write itself. The rest write and read through the gateway, or look at the store's file
 * to see what has reached the disk. Tests that change the current culture put it back in a finally
 * block, so it does not leak into later code.
 */
using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Core;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so every case has its own
    /// harness, released by Dispose.
    /// </summary>
    private readonly GameHarness _game = new();

    private DataManager Data => _game.Data;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AbsentKeys_ReadAsTheCallersDefault()
    {
        // Starting the game must not itself write a level, or the caller's default below would
        // never be used.
        Assert.False(Data.HasKey("CurrentLevel"));
        Assert.Equal(1, Data.GetInt("CurrentLevel", 1));
        Assert.Equal(2.5f, Data.GetFloat("nothing", 2.5f));
        Assert.Equal("dflt", Data.GetString("nothing", "dflt"));
        Assert.True(Data.GetBool("nothing", true));
        Assert.Equal(new DateTime(2001, 2, 3), Data.GetDate("nothing", new DateTime(2001, 2, 3)));
    }

    [Fact]
    public void EmptyOrNullKeys_WriteNothingAndReadTheDefault()
    {
        // An entry under the empty key, put there behind the gateway's back.
        PlayerPrefs.SetInt(string.Empty, 42);

        Data.SetInt(string.Empty, 5);
        Data.SetString(null!, "x");
        Data.SetBool(string.Empty, true);

        // Still 42, so the write of 5 was dropped. The next line gets 7 and not 42, so reads turn
        // the empty key away as well, although the store holds an entry for it.
        Assert.Equal(42, PlayerPrefs.GetInt(string.Empty));
        Assert.Equal(7, Data.GetInt(string.Empty, 7));
        Assert.Equal(7, Data.GetInt(null!, 7));
        Assert.False(Data.HasKey(string.Empty));
        Assert.False(Data.HasKey(null!));
    }

    [Fact]
    public void Writes_AreReadBackAtOnceWithoutASave()
    {
        Data.SetInt("i", -3);
        Data.SetFloat("f", 0.1f);
        Data.SetString("s", "text");

        Assert.Equal(-3, Data.GetInt("i", 0));
        Assert.Equal(0.1f, Data.GetFloat("f", 0f));
        Assert.Equal("text", Data.GetString("s", string.Empty));
        // The store still has unsaved changes, so the values above were not read back from a
        // finished save.
        Assert.True(_game.Host.Store.IsDirty);
    }

    [Fact]
    public void Instantly_SavesTheStoreToDisk()
    {
        // Clears whatever was already waiting to be saved, so that notYet is the only change
        // outstanding.
        _game.Host.Store.Save();
        Data.SetInt("notYet", 1, instantly: false);
        _game.WaitForSaves();
        Assert.DoesNotContain("notYet", File.ReadAllText(_game.Host.Store.FilePath), StringComparison.Ordinal);

        Data.SetDate("lastGivenGiftDate", new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), instantly: true);
        // The file is read only once pending saves have finished; reading sooner could find the
        // old content.
        _game.WaitForSaves();

        var file = File.ReadAllText(_game.Host.Store.FilePath);
        Assert.Contains("lastGivenGiftDate", file, StringComparison.Ordinal);
        // An instant write saves the whole store, so the value held back earlier goes to disk with
        // it.
        Assert.Contains("notYet", file, StringComparison.Ordinal);
        Assert.False(_game.Host.Store.IsDirty);
    }

    [Fact]
    public void SetBool_StoresTrueOrFalseAsText()
    {
        Data.SetBool("a", true);
        Data.SetBool("b", false);

        Assert.Equal("True", PlayerPrefs.GetString("a"));
        Assert.Equal("False", PlayerPrefs.GetString("b"));
    }

    /// <summary>
    /// Blanks around the word and its case are ignored, so "  True\t" gives true over a default of
    /// false. Text that is neither word gives the caller's default, which is why "yes" is tried
    /// with both.
    /// </summary>
    [Theory]
    [InlineData("True", false, true)]
    [InlineData("true", false, true)]
    [InlineData("  True\t", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData(" false ", true, false)]
    [InlineData("yes", true, true)]
    [InlineData("yes", false, false)]
    [InlineData("1", false, false)]
    [InlineData("", true, true)]
    public void GetBool_ParsesTrueOrFalseIgnoringCaseAndBlanks(string stored, bool defaultValue, bool expected)
    {
        PlayerPrefs.SetString("flag", stored);

        Assert.Equal(expected, Data.GetBool("flag", defaultValue));
        // Reading must not rewrite the entry in a tidied form.
        Assert.Equal(stored, PlayerPrefs.GetString("flag"));
    }

    [Fact]
    public void GetBool_OfAKeyStoredAsANumber_GivesTheDefault()
    {
        // The entry is an integer, not text, and 1 is not taken to mean true: the answer follows
        // the default both times.
        PlayerPrefs.SetInt("flag", 1);

        Assert.True(Data.GetBool("flag", true));
        Assert.False(Data.GetBool("flag", false));
    }

    [Fact]
    public void Date_RoundTripsAsTheSameClockReadingToTheSecond()
    {
        var utc = new DateTime(2024, 2, 13, 21, 4, 5, 678, DateTimeKind.Utc);

        Data.SetDate("d", utc);
        var back = Data.GetDate("d", DateTime.MinValue);

        // The stored text ends at whole seconds, so the 678 ms are lost, and 21:04:05 comes back
        // without a shift to local time.
        Assert.Equal(new DateTime(2024, 2, 13, 21, 4, 5), back);
        // DateTime equality ignores Kind, so it needs its own check: the text carries no zone and
        // UTC comes back as Unspecified.
        Assert.Equal(DateTimeKind.Unspecified, back.Kind);
    }

    /// <summary>
    /// These cultures differ in separators and field order, and ar-SA also in its default calendar,
    /// so formatting by the current culture would give different text.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void Date_IsWrittenInOneFormWhateverTheCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Data.SetDate("d", new DateTime(2026, 12, 31, 18, 13, 10));

            Assert.Equal("2026-12-31 18:13:10", PlayerPrefs.GetString("d"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // The gift's date as earlier versions stored it (the writing culture's general form), read under another culture.
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("en-GB", "en-US")]
    [InlineData("fr-FR", "ja-JP")]
    [InlineData("ja-JP", "de-DE")]
    [InlineData("en-US", "en-US")]
    public void Date_WrittenInAnOldCultureForm_StillReadsUnderAnother(string written, string read)
    {
        var saved = CultureInfo.CurrentCulture;
        // Day 31 cannot be a month, so day-first and month-first forms cannot be confused:
        // "31/12/2026" has one reading even under en-US. An hour past noon also tests the 12-hour
        // form with PM.
        var date = new DateTime(2026, 12, 31, 18, 13, 10);
        try
        {
            // Stored directly, because SetDate writes a single fixed form and could not produce
            // these texts.
            PlayerPrefs.SetString("d", date.ToString("G", CultureInfo.GetCultureInfo(written)));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(read);

            Assert.Equal(date, Data.GetDate("d", DateTime.MinValue));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void GetDate_OfTextThatIsNoDate_GivesTheDefaultAndKeepsTheText()
    {
        PlayerPrefs.SetString("d", "not a date");

        Assert.Equal(new DateTime(1999, 1, 1), Data.GetDate("d", new DateTime(1999, 1, 1)));
        // The unreadable text stays in the store; falling back to the default does not overwrite
        // it.
        Assert.Equal("not a date", PlayerPrefs.GetString("d"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_RemoveFromTheStore()
    {
        Data.SetInt("a", 1);
        Data.SetInt("b", 2);

        Data.DeleteKey("a");
        Assert.False(Data.HasKey("a"));
        // Deleting one key must leave the others, and b also gives DeleteAll something to remove.
        Assert.True(Data.HasKey("b"));

        Data.DeleteAll();
        Assert.False(Data.HasKey("b"));
    }
}
