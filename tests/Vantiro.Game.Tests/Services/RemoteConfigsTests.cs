/*
 * Follows remote values from the text handed to Analytics.Deliver to the store, the log and the
 * running game. Most tests take a mark in the log, deliver key and text pairs, then compare the
 * rc_ properties and the lines logged since. A delivery is applied whole or not at all: a dash
 * leaves its key alone, null counts as zero, and one refused text keeps all the keys as they were.
 * A stored time scale is checked again when read, and it reaches Engine.Time only with the next
 * scene or launch.
 */
using System.Globalization;

namespace Vantiro.Game.Tests.Services;

public sealed class RemoteConfigsTests
{
    [Fact]
    public void FreshInstall_ReadsTheBuiltInDefaults()
    {
        using var game = new GameHarness();
        var rc = game.GameManager.remoteConfigs;

        Assert.Equal(3, rc.rc_fal);
        Assert.Equal(1.0f, rc.rc_ts);
        Assert.Equal(1.35f, rc.rc_rs);
        Assert.Equal(0.0f, rc.rc_fc);
        Assert.Equal(0, rc.rc_re);
        Assert.Equal(20, rc.rc_ffl);
        Assert.Equal(1.5f, rc.rc_fs);
    }

    // Once stored (earlier versions took anything), each froze play at every start.
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1e-28f, 1f)]
    [InlineData(11f, 1f)]
    [InlineData(2.5f, 2.5f)]
    public void StoredTimeScale_ThatCannotBeOne_ReadsAsTheDefault(float stored, float read)
    {
        using var game = new GameHarness();
        // Written straight to the store, past the checks a delivery goes through, so the reading
        // side has to catch the bad value. Being positive is not enough: 1e-28 and 11 both read as
        // 1, while 2.5 is kept.
        game.Data.SetFloat("rc_ts", stored, false);

        Assert.Equal(read, game.GameManager.remoteConfigs.rc_ts);
        // The game takes its speed from this second path, which must fall back in the same way.
        Assert.Equal(read, game.GameManager.CurrentTimeScaleByLevel);
    }

    [Fact]
    public void DeliveryOfOneKey_ChangesOnlyThatKeyAndLogsIt()
    {
        using var game = new GameHarness();
        game.Step();
        var mark = game.Log.Count;

        game.Analytics.Deliver(("rc_ts", "1.5"));

        var rc = game.GameManager.remoteConfigs;
        Assert.Equal(1.5f, rc.rc_ts);
        Assert.Equal(["RemoteConfigs Starting!", "rc_ts:1.5", "RemoteConfigs DONE!"], game.LogSince(mark));
        Assert.Equal(3, rc.rc_fal);
        Assert.Equal(1.35f, rc.rc_rs);
        // The two values above are built-in defaults and not stored copies: a key that was not
        // delivered must not be written.
        Assert.False(game.Data.HasKey("rc_fal"));
        Assert.False(game.Data.HasKey("rc_rs"));
    }

    [Fact]
    public void FullDelivery_WritesEveryKeyInOrder()
    {
        using var game = new GameHarness();
        var mark = game.Log.Count;

        // The pairs are given in exactly the reverse of the order expected in the log, so the
        // order of writing has to come from the game's own key list.
        game.Analytics.Deliver(
            ("rc_fs", "2.25"), ("rc_ffl", "7"), ("rc_re", "1"), ("rc_fc", "2"), ("rc_rs", "0.9"), ("rc_ts", "1.25"), ("rc_fal", "4"));

        Assert.Equal(
            ["RemoteConfigs Starting!", "rc_fal:4", "rc_ts:1.25", "rc_rs:0.9", "rc_fc:2", "rc_re:1", "rc_ffl:7", "rc_fs:2.25", "RemoteConfigs DONE!"],
            game.LogSince(mark));
    }

    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-0.7", 0)]
    [InlineData("-2.9", -2)]
    [InlineData(" +12 ", 12)]
    [InlineData("2147483647.9", int.MaxValue)]
    public void IntegerKey_DropsTheFractionTowardZero(string text, int stored)
    {
        using var game = new GameHarness();

        // The fraction goes before the limits apply: 2147483647.9 is above int.MaxValue but is
        // stored as 2147483647. Negative values move up towards zero, so -2.9 gives -2 and -0.7
        // gives a plain 0, also in the log.
        game.Analytics.Deliver(("rc_re", text));

        Assert.Equal(stored, game.GameManager.remoteConfigs.rc_re);
        Assert.True(game.HasLogged("rc_re:" + stored.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void DashText_IsTreatedAsAbsent()
    {
        using var game = new GameHarness();
        // The value 4 differs from the default 0, so the test would notice a dash that was read as
        // zero or that reset the key.
        game.GameManager.remoteConfigs.rc_fc = 4f;
        var mark = game.Log.Count;

        game.Analytics.Deliver(("rc_fc", "-"), ("rc_ffl", "12"));

        Assert.Equal(4f, game.GameManager.remoteConfigs.rc_fc);
        Assert.Equal(["RemoteConfigs Starting!", "rc_ffl:12", "RemoteConfigs DONE!"], game.LogSince(mark));
    }

    [Fact]
    public void MissingText_CountsAsZero()
    {
        using var game = new GameHarness();

        // Null differs from both other odd inputs: a dash leaves the key alone and an empty text
        // is refused, but null is stored as 0. The default of rc_ffl is 20, so a 0 here can only
        // come from this delivery.
        game.Analytics.Deliver(("rc_ffl", null));

        Assert.Equal(0, game.GameManager.remoteConfigs.rc_ffl);
        Assert.True(game.Data.HasKey("rc_ffl"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Delivery_ReadsADecimalPointWhateverTheCulture(string culture)
    {
        using var game = new GameHarness();
        var saved = CultureInfo.CurrentCulture;
        var mark = game.Log.Count;
        try
        {
            // German and French write the decimal sign as a comma, so parsing by the current
            // culture would misread or refuse 1.5. The log lines are also made while this culture
            // is set, and they must show a point.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            game.Analytics.Deliver(("rc_ts", "1.5"), ("rc_rs", "2.9"), ("rc_re", "2.9"), ("rc_ffl", "-0.7"));
        }
        finally
        {
            // Restored even when the delivery throws, so that the culture does not leak into
            // whatever runs next on this thread.
            CultureInfo.CurrentCulture = saved;
        }

        var rc = game.GameManager.remoteConfigs;
        Assert.Equal(1.5f, rc.rc_ts);
        Assert.Equal(2.9f, rc.rc_rs);
        Assert.Equal(2, rc.rc_re);
        Assert.Equal(0, rc.rc_ffl);
        Assert.Equal(["RemoteConfigs Starting!", "rc_ts:1.5", "rc_rs:2.9", "rc_re:2", "rc_ffl:0", "RemoteConfigs DONE!"], game.LogSince(mark));
    }

    [Theory]
    [InlineData("rc_fal", "1e3")]
    [InlineData("rc_rs", "abc")]
    [InlineData("rc_rs", "")]
    [InlineData("rc_re", "3000000000")]
    [InlineData("rc_fs", "1.5.2")]
    [InlineData("rc_ffl", "99999999999999999999999999999999999999")]
    [InlineData("rc_ts", "-1")]
    [InlineData("rc_ts", "-0.001")]
    [InlineData("rc_ts", "0")]
    [InlineData("rc_ts", "-0")]
    [InlineData("rc_ts", "1e-28")]
    [InlineData("rc_ts", "0.0000000000000000000000000001")]
    [InlineData("rc_rs", "0")]
    [InlineData("rc_rs", "-1.35")]
    [InlineData("rc_rs", "100000")]
    [InlineData("rc_fs", "-1.5")]
    [InlineData("rc_fs", "1,5")]
    [InlineData("rc_re", "1,000")]
    [InlineData("rc_re", "5-")]
    [InlineData("rc_ffl", "(3)")]
    [InlineData("rc_ffl", "-1")]
    [InlineData("rc_fs", "0x10")]
    public void RefusedText_RefusesTheWholeDelivery_WithOneWarning(string failing, string text)
    {
        // The rows cover three sorts of refusal: text that is no plain decimal number (exponents,
        // group commas, brackets, a trailing minus, hex), numbers too large for an integer key,
        // and numbers outside the range of their key. That range differs by key: rc_ffl refuses
        // -1, while rc_re takes -2.9 and stores -2.
        using var game = new GameHarness();
        var keys = new[] { "rc_fal", "rc_ts", "rc_rs", "rc_fc", "rc_re", "rc_ffl", "rc_fs" };
        // Stores 2 under all the keys first. It differs from each default and from the 3 delivered
        // next, so a reset and a partial write would both show.
        game.Analytics.Deliver(keys.Select(k => (k, (string?)"2")).ToArray());
        // Only the failing key gets the bad text. When that is rc_fs, the last one in writing
        // order, six good values come before it and must still be held back.
        var values = keys.Select(k => (k, (string?)(k == failing ? text : "3"))).ToArray();
        var mark = game.Log.Count;

        game.Analytics.Deliver(values);

        // Applied whole or not at all: the keys before the bad one keep their stored values too.
        var rc = game.GameManager.remoteConfigs;
        Assert.Equal([2f, 2f, 2f, 2f, 2f, 2f, 2f], new[] { rc.rc_fal, rc.rc_ts, rc.rc_rs, rc.rc_fc, rc.rc_re, rc.rc_ffl, rc.rc_fs });
        var log = game.Log.Skip(mark).ToArray();
        Assert.Equal("RemoteConfigs Starting!", log[0].Message);
        var warning = Assert.Single(log, l => l.Level == Engine.LogLevel.Warning);
        Assert.Contains(failing + " \"" + text + "\"", warning.Message, StringComparison.Ordinal);
        // The delivery is announced, but it must log neither a written key nor the closing line.
        Assert.DoesNotContain(log, l => l.Message.StartsWith("rc_", StringComparison.Ordinal) || l.Message == "RemoteConfigs DONE!");
    }

    // A hostile value must not forge log lines, reach the terminal as escape sequences, or make a line of megabytes.
    [Fact]
    public void RefusedValue_IsQuotedEscapedAndCutShortInTheWarning()
    {
        using var game = new GameHarness();
        // A line break, two terminal sequences and 900,000 digits in one value, for the three
        // assertions on the warning below.
        var hostile = "1\n[warning] forged line \u001b[2J\u001b]0;title\u0007" + new string('9', 900_000);
        var mark = game.Log.Count;

        game.Analytics.Deliver(("rc_ts", hostile));

        var warning = Assert.Single(game.Log.Skip(mark), l => l.Level == Engine.LogLevel.Warning).Message;
        // Control characters must appear as visible escapes, so the line break becomes a backslash
        // and an n. The nines show that the quoted text goes on after the escapes until it is cut.
        Assert.Contains("\"1\\n[warning] forged line \\u001b[2J\\u001b]0;title\\u0007999", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(warning, c => c < ' ' || c == '\u007f');
        Assert.InRange(warning.Length, 1, 300);
    }

    [Fact]
    public void FailedDelivery_ChangesNothingForTheNextOne()
    {
        using var game = new GameHarness();
        game.Analytics.Deliver(("rc_fal", "1e3"), ("rc_ts", "2"));
        // The valid 2 for rc_ts was dropped with its bad neighbour, so the default 1 still reads.
        Assert.Equal(1f, game.GameManager.remoteConfigs.rc_ts);

        // Sends the same rc_ts again, now with a good rc_fal: nothing left over from the refused
        // delivery may block it.
        game.Analytics.Deliver(("rc_fal", "5"), ("rc_ts", "2"));

        Assert.Equal(5, game.GameManager.remoteConfigs.rc_fal);
        Assert.Equal(2f, game.GameManager.remoteConfigs.rc_ts);
    }

    [Fact]
    public void DeliveryAfterReloads_WritesIntoTheLiveStore()
    {
        using var game = new GameHarness();
        game.Step();
        game.GameManager.ReloadScene();
        game.Step(2);
        game.GameManager.ReloadScene();
        game.Step(2);

        game.Analytics.Deliver(("rc_rs", "2"));

        Assert.Equal(2f, game.GameManager.remoteConfigs.rc_rs);
        // After two reloads one listener remains. If a replaced scene's listener stayed
        // subscribed, each delivery would be handled more than once.
        Assert.Equal(1, game.Analytics.ListenerCount);
    }

    [Fact]
    public void DeliveredValue_StaysInForceAtTheNextLaunch()
    {
        using var game = new GameHarness();
        game.Analytics.Deliver(("rc_ts", "0.75"), ("rc_ffl", "3"));

        game.Relaunch();
        game.Step();

        Assert.Equal(0.75f, game.GameManager.remoteConfigs.rc_ts);
        Assert.Equal(3, game.GameManager.remoteConfigs.rc_ffl);
        // The stored value must also be in force as the engine's speed after one frame, without a
        // new delivery.
        Assert.Equal(0.75f, Engine.Time.timeScale);
    }

    [Fact]
    public void NewTimeScaleDuringARun_AppliesFromTheNextScene()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();

        game.Analytics.Deliver(("rc_ts", "2"));
        game.Step();
        // The new value is already stored, but a run in progress keeps its speed of 1 until the
        // scene is loaded again.
        Assert.Equal(1f, Engine.Time.timeScale);

        game.GameManager.ReloadScene();
        game.Step(2);
        Assert.Equal(2f, Engine.Time.timeScale);
    }
}
