using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

/// <summary>
/// A test that needs a real NTP server on loopback: the one named by VANTIRO_NTP_SERVER (CI starts it), else
/// one of our own when chronyd is installed. Skipped, saying why, only when neither is there.
/// </summary>
public sealed class ChronyFactAttribute : FactAttribute
{
    public ChronyFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(LoopbackChrony.ServerVariable) is not { Length: > 0 } && !LoopbackChrony.Installed)
        {
            Skip = "chronyd is not installed and " + LoopbackChrony.ServerVariable + " is unset (CI sets it).";
        }
    }
}

/// <summary>chronyd on 127.0.0.1, started by scripts/chrony-loopback.sh in a folder of its own and stopped on dispose.</summary>
public sealed class LoopbackChrony : IDisposable
{
    public const string ServerVariable = "VANTIRO_NTP_SERVER";

    private readonly string? _folder;

    public LoopbackChrony()
    {
        if (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } given)
        {
            Server = SntpSettings.Parse(given) ?? throw new InvalidOperationException(ServerVariable + " is not HOST:PORT: " + given);
            return;
        }

        _folder = Directory.CreateTempSubdirectory("vantiro-chrony-").FullName;
        var (code, output) = Script("start");
        if (code != 0)
        {
            throw new InvalidOperationException("chronyd did not start: " + output);
        }

        Server = SntpSettings.Parse(output.Trim()) ?? throw new InvalidOperationException("unexpected answer: " + output);
    }

    public static bool Installed => File.Exists("/usr/sbin/chronyd") || File.Exists("/usr/bin/chronyd");

    /// <summary>The server's address and port.</summary>
    public SntpSettings Server { get; }

    public void Dispose()
    {
        if (_folder is null)
        {
            return;
        }

        Script("stop");
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private (int Code, string Output) Script(string command)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vantiro.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
        }

        using var p = Process.Start(new ProcessStartInfo("bash", [Path.Combine(root, "scripts", "chrony-loopback.sh"), command, _folder!])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
        }

        return (p.ExitCode, output);
    }
}

/// <summary>
/// A time server on loopback that answers one request as a test says: with the bytes a function makes from
/// the request (null: silence), from its own port or from another one.
/// </summary>
public sealed class FakeNtpServer : IDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _otherPort = new(new IPEndPoint(IPAddress.Loopback, 0));

    /// <summary>
    /// Where the server listens, with a short receive time-out: a silent case waits this long, and a loopback
    /// answer comes within milliseconds (the request waits in the bound socket until the server reads it).
    /// </summary>
    public SntpSettings Settings => new()
    {
        Host = "127.0.0.1",
        Port = ((IPEndPoint)_socket.Client.LocalEndPoint!).Port,
        ReceiveTimeout = TimeSpan.FromMilliseconds(500),
    };

    /// <summary>Asks the server with <paramref name="client"/> while it answers once by <paramref name="answer"/>; the result and the request it saw.</summary>
    public (DateTime Result, byte[] Request) Ask(INetworkTimeSource client, Func<byte[], byte[]?> answer, bool fromOtherPort = false)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var serving = Task.Run(async () =>
        {
            var request = await _socket.ReceiveAsync(cancel.Token);
            if (answer(request.Buffer) is { } reply)
            {
                await (fromOtherPort ? _otherPort : _socket).SendAsync(reply, request.RemoteEndPoint, cancel.Token);
            }

            return request.Buffer;
        });
        var result = client.GetNetworkTime();
        return (result, serving.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        _socket.Dispose();
        _otherPort.Dispose();
    }

    /// <summary>A sound server answer to <paramref name="request"/>: version 4, mode 4, stratum 2, the request's timestamp echoed, and the given transmit time.</summary>
    public static byte[] Answer(byte[] request, uint seconds, uint fraction = 0)
    {
        var a = new byte[48];
        a[0] = 0x24;
        a[1] = 2;
        request.AsSpan(40, 8).CopyTo(a.AsSpan(24));
        BinaryPrimitives.WriteUInt32BigEndian(a.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(a.AsSpan(44), fraction);
        return a;
    }

    /// <summary>NTP seconds (era 0) of a UTC time before 2036.</summary>
    public static uint Seconds(DateTime utc) => (uint)(utc - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
}
