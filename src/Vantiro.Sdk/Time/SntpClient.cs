using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Asks one time server for the time with a single SNTP request, and believes only a sound answer: from the
/// server's address and port, echoing the request's random transmit timestamp, in server mode, version 3 or
/// 4, synchronised (leap indicator not 3, stratum 1 to 15) and with a transmit timestamp.
/// </summary>
/// <remarks>
/// Synchronous: the calling thread waits for the name lookup (bounded by its own time-out) and the answer, so
/// the game asks it only from a worker (<see cref="BackgroundNetworkTime"/>).
/// Every failure is written to the log and answers <see cref="DateTime.MinValue"/>; nothing is thrown.
/// </remarks>
public sealed class SntpClient : INetworkTimeSource
{
    /// <summary>Size of an NTP packet without extensions.</summary>
    public const int PacketSize = 48;

    /// <summary>Byte 0 of the request: leap indicator 0, version 3, mode 3 (client).</summary>
    public const byte RequestHeader = 0x1B;

    private const int OriginateOffset = 24;
    private const int TransmitOffset = 40;

    // Room for extension fields or a MAC a server may add; only the first 48 bytes are read.
    private const int ReceiveBufferSize = 512;

    private static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // 2^32 seconds after era 0: 2036-02-07 06:28:16 UTC.
    private static readonly DateTime Era1 = Era0.AddTicks((1L << 32) * TimeSpan.TicksPerSecond);

    public SntpClient(SntpSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
    }

    /// <summary>The server asked and the time-outs.</summary>
    public SntpSettings Settings { get; }

    /// <inheritdoc/>
    public DateTime GetNetworkTime()
    {
        try
        {
            if (Resolve(out var failure) is not { } address)
            {
                return Fail(failure);
            }

            Span<byte> transmit = stackalloc byte[8];
            RandomNumberGenerator.Fill(transmit);
            var request = new byte[PacketSize];
            WriteRequest(request, transmit);
            var answer = new byte[ReceiveBufferSize];
            int received;
            using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                // A connected socket hears only the server's address and port.
                socket.Connect(new IPEndPoint(address, Settings.Port));
                socket.ReceiveTimeout = (int)Math.Clamp(Settings.ReceiveTimeout.TotalMilliseconds, 1, int.MaxValue);
                socket.Send(request);
                received = socket.Receive(answer);
            }

            var reason = Check(answer.AsSpan(0, received), transmit);
            return reason is null ? ReadTransmitTime(answer) : Fail(reason);
        }
        catch (SocketException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>Writes a client request: <see cref="RequestHeader"/>, zeros, and <paramref name="transmit"/> as its transmit timestamp.</summary>
    public static void WriteRequest(Span<byte> packet, ReadOnlySpan<byte> transmit)
    {
        packet[..PacketSize].Clear();
        packet[0] = RequestHeader;
        transmit[..8].CopyTo(packet[TransmitOffset..]);
    }

    /// <summary>Null when <paramref name="answer"/> is a sound answer to a request sent with <paramref name="transmit"/>; otherwise why not.</summary>
    public static string? Check(ReadOnlySpan<byte> answer, ReadOnlySpan<byte> transmit)
    {
        if (answer.Length < PacketSize)
        {
            return "answer of " + answer.Length + " bytes, fewer than " + PacketSize;
        }

        var leap = answer[0] >> 6;
        var version = (answer[0] >> 3) & 7;
        var mode = answer[0] & 7;
        var stratum = answer[1];
        if (mode != 4)
        {
            return "answer in mode " + mode + ", not 4 (server)";
        }

        if (version is not (3 or 4))
        {
            return "answer of version " + version + ", not 3 or 4";
        }

        if (!answer.Slice(OriginateOffset, 8).SequenceEqual(transmit[..8]))
        {
            return "answer does not echo the request's timestamp";
        }

        if (stratum == 0)
        {
            return "kiss-o'-death answer (stratum 0)";
        }

        if (stratum > 15)
        {
            return "answer of stratum " + stratum + ", not 1 to 15";
        }

        if (leap == 3)
        {
            return "server not synchronised (leap indicator 3)";
        }

        // Seconds 0 is what an unset or echoed timestamp holds; read as era 1 it would be 2036, whatever the fraction.
        return BinaryPrimitives.ReadUInt32BigEndian(answer[TransmitOffset..]) == 0 ? "answer with a transmit timestamp of 0 seconds" : null;
    }

    /// <summary>
    /// The UTC time of an NTP timestamp, to the millisecond. Seconds with the top bit set count from
    /// 1900-01-01 (era 0, up to 2036-02-07 06:28:15); with it clear, from 2036-02-07 06:28:16 (era 1). An answer
    /// whose seconds are 0 never gets here (<see cref="Check"/> refuses it).
    /// </summary>
    public static DateTime ToDateTime(uint seconds, uint fraction)
    {
        var era = (seconds & 0x80000000u) != 0 ? Era0 : Era1;
        var milliseconds = ((ulong)seconds * 1000) + (((ulong)fraction * 1000) >> 32);
        return era.AddTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }

    private static DateTime ReadTransmitTime(ReadOnlySpan<byte> answer) => ToDateTime(
        BinaryPrimitives.ReadUInt32BigEndian(answer[TransmitOffset..]),
        BinaryPrimitives.ReadUInt32BigEndian(answer[(TransmitOffset + 4)..]));

    private static DateTime Fail(string reason)
    {
        Debug.Log("Network time: " + reason);
        return DateTime.MinValue;
    }

    private IPAddress? Resolve(out string failure)
    {
        failure = string.Empty;
        if (IPAddress.TryParse(Settings.Host, out var literal))
        {
            if (literal.AddressFamily == AddressFamily.InterNetwork)
            {
                return literal;
            }

            failure = Settings.Host + " is not an IPv4 address";
            return null;
        }

        using var cancel = new CancellationTokenSource(Settings.LookupTimeout);
        var lookup = Dns.GetHostAddressesAsync(Settings.Host, AddressFamily.InterNetwork, cancel.Token);
        try
        {
            if (!lookup.Wait(Settings.LookupTimeout))
            {
                failure = "no answer for " + Settings.Host + " within " + Settings.LookupTimeout.TotalSeconds + " s";
                return null;
            }
        }
        catch (AggregateException e)
        {
            failure = e.InnerException is OperationCanceledException
                ? "no answer for " + Settings.Host + " within " + Settings.LookupTimeout.TotalSeconds + " s"
                : e.InnerException?.Message ?? e.Message;
            return null;
        }

        var addresses = lookup.Result;
        if (addresses.Length == 0)
        {
            failure = "no IPv4 address for " + Settings.Host;
            return null;
        }

        return addresses[0];
    }
}
