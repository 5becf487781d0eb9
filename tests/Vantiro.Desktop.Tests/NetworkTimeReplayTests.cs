/*
 * Plays the game once against a UDP time server on the loopback address while recording it, then
 * replays the recording and compares the two scene dumps. The replay gets no time server option
 * and starts after the socket is closed, so a matching scene must take its network time from the
 * recording. AnswerOnce plays the server for one request, GiftButtonShown reads the button's state
 * out of a dump, and Dispose removes the temporary folder that holds the files.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Vantiro.Desktop.Tests;

/// <summary>The gift's network time is kept in a recording and replayed from it, without asking any server.</summary>
public sealed class NetworkTimeReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-time-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task GiftDueByTheRecordedServer_IsDueInTheReplay_WithTheServerGone()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);

        // A device that has played before asks the time server on its first home screen.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"gamesPlayedCount\":{\"int\":1}}");
        var rec = Path.Combine(_dir, "live.rec");
        // Port 0 lets the system pick a free port, which the game is told below; leaving the block
        // closes the socket before the replay starts.
        using (var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The server must be waiting before the game starts, because GameProcess.Run blocks
            // this thread until the game exits.
            var answering = AnswerOnce(server, DateTime.UtcNow.AddHours(1), cancel.Token);
            var live = GameProcess.Run(
                "--headless", "--frames", "240", "--time-server", "127.0.0.1:" + ((IPEndPoint)server.Client.LocalEndPoint!).Port,
                "--record", rec, "--data-dir", data, "--dump-scene", Path.Combine(_dir, "live.json"));
            // Checked before the await, so a game that failed without asking is reported at once
            // and not after the 60-second cancellation.
            Assert.Equal(0, live.ExitCode);
            await answering;
        }

        var replay = GameProcess.Run("--headless", "--replay", rec, "--dump-scene", Path.Combine(_dir, "replay.json"));

        Assert.Equal(["Vantiro: the replay matches the recorded game (240 frames)."], GameProcess.GameLines(replay.Stderr));
        var liveDump = File.ReadAllText(Path.Combine(_dir, "live.json"));
        // Equal dumps alone would also pass if neither game showed the gift.
        Assert.True(GiftButtonShown(liveDump), "the live game found its gift due");
        Assert.Equal(liveDump, File.ReadAllText(Path.Combine(_dir, "replay.json")));
    }

    // A sound server answer (version 4, server mode, stratum 2) echoing the request's timestamp.
    private static async Task AnswerOnce(UdpClient server, DateTime time, CancellationToken cancel)
    {
        var request = await server.ReceiveAsync(cancel);
        var answer = new byte[48];
        answer[0] = 0x24;
        answer[1] = 2;
        request.Buffer.AsSpan(40, 8).CopyTo(answer.AsSpan(24));
        var since1900 = time - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Only the seconds half of the transmit timestamp is set; the fraction in bytes 44 to 47
        // stays zero.
        BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(40), (uint)since1900.TotalSeconds);
        await server.SendAsync(answer, request.RemoteEndPoint, cancel);
    }

    private static bool GiftButtonShown(string dump)
    {
        // Searches depth first; null means no such button below this element, while false means
        // found but inactive, which ends the search too.
        static bool? Find(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("name", out var name) && name.GetString() == "FreeGiftButton")
                {
                    return e.GetProperty("active").GetBoolean();
                }

                foreach (var p in e.EnumerateObject())
                {
                    if (Find(p.Value) is { } found)
                    {
                        return found;
                    }
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                {
                    if (Find(item) is { } found)
                    {
                        return found;
                    }
                }
            }

            return null;
        }

        using var doc = JsonDocument.Parse(dump);
        return Find(doc.RootElement) ?? throw new InvalidOperationException("no gift button in the dump");
    }
}
