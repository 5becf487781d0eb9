using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Small shared utilities: angles, a planar distance, 0–255 colours, a list shuffle and network time.</summary>
public static class Helpers
{
    private const float DegreesToRadians = 0.017453292f;
    private const int NtpPacketSize = 48;
    private const int NtpReceiveTimeoutMilliseconds = 3000;
    private static readonly DateTime NtpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The time server <see cref="GetNetworkTime"/> asks (a setting of this build).</summary>
    public static string TimeServerHost { get; set; } = "pool.ntp.org";

    /// <summary>The time server's UDP port.</summary>
    public static int TimeServerPort { get; set; } = 123;

    public static float ToRadians(float val) => val * DegreesToRadians;

    public static float ConvertToRadians(float angle) => angle * DegreesToRadians;

    public static float ToDegree(float val) => val / DegreesToRadians;

    /// <summary>The squared distance in the x-y plane; z is ignored and no root is taken.</summary>
    public static float CheapSqrtDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return (dx * dx) + (dy * dy);
    }

    /// <summary>A colour from components on a 0 to 255 scale.</summary>
    public static Color rgbColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Puts the list in a uniformly random order, drawing from the game's one generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = GameRandom.RangeInclusive(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary><paramref name="value"/> plus <paramref name="amount"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int AddSaturating(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// Asks the time server for the current UTC time (one SNTP request, waiting at most 3 s for the answer).
    /// </summary>
    /// <returns>The server's transmit time, or <see cref="DateTime.MinValue"/> when any step fails (the reason is logged).</returns>
    /// <remarks>Blocks the calling thread until the answer or the time-out.</remarks>
    public static DateTime GetNetworkTime()
    {
        var buffer = new byte[NtpPacketSize];
        buffer[0] = 0x1B; // leap indicator 0, version 3, mode 3 (client)
        try
        {
            // An IPv4 socket can only reach an IPv4 address, and resolvers often list IPv6 ones first.
            var address = Array.Find(Dns.GetHostAddresses(TimeServerHost), static a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
            using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                socket.Connect(new IPEndPoint(address, TimeServerPort));
                socket.ReceiveTimeout = NtpReceiveTimeoutMilliseconds;
                socket.Send(buffer);
                socket.Receive(buffer);
            }

            ulong seconds = SwapEndianness(BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(40)));
            ulong fraction = SwapEndianness(BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(44)));
            var milliseconds = (seconds * 1000) + ((fraction * 1000) >> 32);
            return NtpEpoch.AddMilliseconds(milliseconds);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            Debug.Log(e.Message);
            return DateTime.MinValue;
        }
    }

    private static uint SwapEndianness(uint x) =>
        ((x & 0x000000ff) << 24) | ((x & 0x0000ff00) << 8) | ((x & 0x00ff0000) >> 8) | ((x & 0xff000000) >> 24);
}
