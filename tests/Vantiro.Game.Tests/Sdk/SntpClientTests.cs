/*
 * Exercises SntpClient against a fake loopback server, and against chronyd where there is one.
 * FakeNtpServer.Ask runs the client while the server answers a single request with bytes built
 * from it, so each case can echo or spoil the request's timestamp. A refused answer must come back
 * as DateTime.MinValue with a logged reason. Other tests cover the timestamp arithmetic around the
 * 2036 era change, the form of the request and the parsing of the server setting.
 */
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

public sealed class SntpClientTests
{
    /// <summary>
    /// The moment the 32-bit seconds counter, which starts at 1900-01-01, has run through 2^32
    /// seconds and is 0 again.
    /// </summary>
    private static readonly DateTime Rollover = new(2036, 2, 7, 6, 28, 16, DateTimeKind.Utc);

    /// <summary>Answers a sound client must not believe, each made from the request the server saw.</summary>
    private static readonly Dictionary<string, Func<byte[], byte[]?>> BadAnswers = new()
    {
        ["10 bytes"] = _ => new byte[10],
        ["48 zero bytes"] = _ => new byte[48],
        ["mode 3 (client)"] = r => With(r, a => a[0] = 0x23),
        ["mode 5 (broadcast)"] = r => With(r, a => a[0] = 0x25),
        ["version 2"] = r => With(r, a => a[0] = 0x14),
        ["originate mismatch"] = r => With(r, a => a[31] ^= 1),
        ["kiss-o'-death"] = r => With(r, a => { a[0] = 0xE4; a[1] = 0; "RATE"u8.CopyTo(a.AsSpan(12)); }),
        ["stratum 16"] = r => With(r, a => a[1] = 16),
        ["leap indicator 3"] = r => With(r, a => a[0] = 0xE4),
        ["zero transmit timestamp"] = r => With(r, a => a.AsSpan(40, 8).Clear()),

        // Seconds 0 is no time whatever the fraction, though era 1 would read it as 2036-02-07.
        ["transmit seconds 0, fraction 0.5"] = r => FakeNtpServer.Answer(r, 0u, 0x8000_0000u),
        ["transmit seconds 0, fraction 1 unit"] = r => FakeNtpServer.Answer(r, 0u, 1u),
        ["silence"] = _ => null,
    };

    /// <summary>
    /// Only names are handed to the theory, and the test looks the function up by name. The extra
    /// name has no entry in BadAnswers because its bytes are sound: what is wrong is the port they
    /// come from.
    /// </summary>
    public static TheoryData<string> BadAnswerNames => [.. BadAnswers.Keys, "answer from another port"];

    [Theory]
    [MemberData(nameof(BadAnswerNames))]
    public void UnsoundAnswer_IsNoNetworkTime_WithTheReasonLogged(string name)
    {
        using var server = new FakeNtpServer();
        var client = new SntpClient(server.Settings);
        var fromOtherPort = name == "answer from another port";
        var answer = fromOtherPort ? (r => FakeNtpServer.Answer(r, FakeNtpServer.Seconds(DateTime.UtcNow))) : BadAnswers[name];
        // Debug.Lines is shared and may hold earlier messages, so only lines after this mark count
        // as the logged reason.
        var mark = Debug.Lines.Count;

        // In the silent case this call lasts until the client's 500 ms receive time-out ends.
        var (result, _) = server.Ask(client, answer, fromOtherPort);

        Assert.Equal(DateTime.MinValue, result);
        Assert.Contains(Debug.Lines.Skip(mark), l => l.Message.StartsWith("Network time: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0xEA2D_1FD7u, 0x8000_0000u, "2024-07-01T12:30:15.500")]
    [InlineData(0xFFFF_FFFFu, 0xFFFF_FFFFu, "2036-02-07T06:28:15.999")]
    [InlineData(0x0000_0001u, 0x0000_0000u, "2036-02-07T06:28:17.000")]
    [InlineData(0x0000_0001u, 0x8000_0000u, "2036-02-07T06:28:17.500")]
    public void SoundAnswer_GivesTheServersTime_OnBothSidesOfTheEraRollover(uint seconds, uint fraction, string expected)
    {
        // The rows pin the fraction as well as the era: 0x80000000 is half of 2^32 and gives .500,
        // while 0xFFFFFFFF is cut to .999 and not rounded up into the next second. Seconds 1 is
        // read as one second past the rollover, 06:28:17.
        using var server = new FakeNtpServer();

        var (result, request) = server.Ask(new SntpClient(server.Settings), r => FakeNtpServer.Answer(r, seconds, fraction));

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal), result);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Utc, result.Kind);

        // Any server answers this request: 48 bytes, 0x1B first, zeros but for the random transmit timestamp.
        Assert.Equal(48, request.Length);
        Assert.Equal(SntpClient.RequestHeader, request[0]);
        Assert.All(request[1..40], b => Assert.Equal(0, b));
        Assert.Contains(request[40..48], b => b != 0);
    }

    [Theory]
    [InlineData(0x8000_0000u, "1968-01-20T03:14:08")]
    [InlineData(0xFFFF_FFFFu, "2036-02-07T06:28:15")]
    [InlineData(0x0000_0000u, "2036-02-07T06:28:16")]
    [InlineData(0x7FFF_FFFFu, "2104-02-26T09:42:23")]
    public void Timestamp_TopBitChoosesTheEra(uint seconds, string expected)
    {
        // Calls the conversion directly, because seconds 0 is a valid input here although a whole
        // answer carrying it is refused. With the top bit set the seconds count from 1900, so
        // 0x80000000 is in 1968; with it clear they count from the rollover, so 0x7FFFFFFF is in
        // 2104.
        var result = SntpClient.ToDateTime(seconds, 0);

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), result);
        // The comparison binds tighter than the equality, so this reads: the result is at or after
        // the rollover exactly when the top bit is clear.
        Assert.True(result >= Rollover == ((seconds & 0x8000_0000u) == 0));
    }

    [Fact]
    public void RequestsCarryAFreshTimestampEachTime()
    {
        using var server = new FakeNtpServer();
        var client = new SntpClient(server.Settings);

        var (_, first) = server.Ask(client, r => FakeNtpServer.Answer(r, 0xEA2D_1FD7u));
        var (_, second) = server.Ask(client, r => FakeNtpServer.Answer(r, 0xEA2D_1FD7u));

        // Bytes 40 to 47 are the transmit timestamp, which a server echoes. If it repeated, an
        // answer to an earlier request would match a later one.
        Assert.NotEqual(first[40..48], second[40..48]);
    }

    [Fact]
    public void ServerByName_IsLookedUp()
    {
        using var server = new FakeNtpServer();
        var client = new SntpClient(server.Settings with { Host = "localhost" });

        var (result, _) = server.Ask(client, r => FakeNtpServer.Answer(r, 0xEA2D_1FD7u));

        Assert.Equal(new DateTime(2024, 7, 1, 12, 30, 15, DateTimeKind.Utc), result);
    }

    [Fact]
    public void AnIPv6Server_IsNoNetworkTime()
    {
        var mark = Debug.Lines.Count;

        // No server is needed: the address is refused for its family, and the exact log line below
        // shows that this was the reason and not a time-out.
        var result = new SntpClient(new SntpSettings { Host = "::1", Port = 123 }).GetNetworkTime();

        Assert.Equal(DateTime.MinValue, result);
        Assert.Contains("Network time: ::1 is not an IPv4 address", Debug.Lines.Skip(mark).Select(l => l.Message));
    }

    [ChronyFact]
    public void RealServerOnLoopback_AgreesWithTheMachinesClockWithinOneSecond()
    {
        using var chrony = new LoopbackChrony();

        var result = new SntpClient(chrony.Server).GetNetworkTime();

        // Duration drops the sign, so a server ahead of the machine's clock and one behind it are
        // held to the same limit.
        Assert.InRange((result - DateTime.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Theory]
    [InlineData("time.example", "time.example", 123)]
    [InlineData("127.0.0.1:4123", "127.0.0.1", 4123)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:65536", null, 0)]
    [InlineData("127.0.0.1:", null, 0)]
    [InlineData(":123", null, 0)]
    [InlineData("a b", null, 0)]
    [InlineData("::1", null, 0)]
    public void TimeServerSetting_IsHostWithAnOptionalPort(string text, string? host, int port)
    {
        var settings = SntpSettings.Parse(text);

        Assert.Equal(host, settings?.Host);
        // Refused texts give null and have no port to compare; the 0 in their rows is only a
        // filler. The accepted row without a port expects 123.
        if (settings is not null)
        {
            Assert.Equal(port, settings.Port);
        }
    }

    /// <summary>
    /// Starts from a sound answer with the current time and applies one change, so that the change
    /// alone can be the cause of a refusal.
    /// </summary>
    private static byte[] With(byte[] request, Action<byte[]> change)
    {
        var a = FakeNtpServer.Answer(request, FakeNtpServer.Seconds(DateTime.UtcNow));
        change(a);
        return a;
    }
}
