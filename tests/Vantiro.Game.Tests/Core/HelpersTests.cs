/*
 * Checks the game's network time call against a local UDP server, once with an answer and once
 * with silence. Each test first boots a harness and then replaces GameServices.NetworkTime,
 * because booting registers a time source of its own.
 */
using System.Net;
using System.Net.Sockets;
using Vantiro.Game.Tests.Sdk;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Core;

public sealed class HelpersTests
{
    [Fact]
    public void GetNetworkTime_ReadsTheServersTransmitTimestamp()
    {
        using var game = new GameHarness();
        using var server = new FakeNtpServer();
        var expected = new DateTime(2024, 7, 1, 12, 30, 15, 500, DateTimeKind.Utc);
        GameServices.NetworkTime = new SntpClient(server.Settings);

        // The fraction counts in units of 1/2^32 second, so 0x80000000 is the half second in the
        // expected time.
        var (now, request) = server.Ask(new HelpersSeam(), r => FakeNtpServer.Answer(r, FakeNtpServer.Seconds(expected), 0x80000000u));

        Assert.Equal(48, request.Length);
        // 0x1B is binary 00 011 011: no leap warning, version 3, client mode.
        Assert.Equal(0x1B, request[0]);

        // Zero but for the transmit timestamp, which the answer must echo.
        Assert.All(request[1..40], b => Assert.Equal(0, b));
        Assert.Equal(expected, now);
    }

    [Fact]
    public void GetNetworkTime_WithNobodyAnswering_GivesTheMinimumDate()
    {
        using var game = new GameHarness();
        int port;
        // Port 0 lets the system pick a free port; disposing the probe leaves that port with no
        // listener.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        GameServices.NetworkTime = new SntpClient(new SntpSettings { Host = "127.0.0.1", Port = port });
        var mark = game.Log.Count;

        Assert.Equal(DateTime.MinValue, Helpers.GetNetworkTime());
        // The failure shows only in the log and the minimum date; no exception reaches the caller.
        Assert.NotEmpty(game.LogSince(mark));
    }

    // Asks through Helpers, so the test sees what the game sees.
    private sealed class HelpersSeam : INetworkTimeSource
    {
        public DateTime GetNetworkTime() => Helpers.GetNetworkTime();
    }
}
