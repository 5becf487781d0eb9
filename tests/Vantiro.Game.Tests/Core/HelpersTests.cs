using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Vantiro.Game.Tests.Core;

public sealed class HelpersTests : IDisposable
{
    private readonly string _host = Helpers.TimeServerHost;
    private readonly int _port = Helpers.TimeServerPort;

    public void Dispose()
    {
        Helpers.TimeServerHost = _host;
        Helpers.TimeServerPort = _port;
    }

    [Fact]
    public async Task GetNetworkTime_ReadsTheServersTransmitTimestamp()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var expected = new DateTime(2024, 7, 1, 12, 30, 15, 500, DateTimeKind.Utc);
        var answering = Task.Run(async () =>
        {
            var request = await server.ReceiveAsync();
            var answer = new byte[48];
            var seconds = (uint)(expected - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
            BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(40), seconds);
            BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(44), 0x80000000u);
            await server.SendAsync(answer, request.RemoteEndPoint);
            return request.Buffer;
        });
        Helpers.TimeServerHost = "127.0.0.1";
        Helpers.TimeServerPort = ((IPEndPoint)server.Client.LocalEndPoint!).Port;

        var now = Helpers.GetNetworkTime();

        var request = await answering;
        Assert.Equal(48, request.Length);
        Assert.Equal(0x1B, request[0]);
        Assert.All(request[1..], b => Assert.Equal(0, b));
        Assert.Equal(expected, now);
    }

    [Fact]
    public void GetNetworkTime_WithNobodyAnswering_GivesTheMinimumDate()
    {
        using var game = new GameHarness();
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        Helpers.TimeServerHost = "127.0.0.1";
        Helpers.TimeServerPort = port;
        var mark = game.Log.Count;

        Assert.Equal(DateTime.MinValue, Helpers.GetNetworkTime());
        Assert.NotEmpty(game.LogSince(mark));
    }
}
