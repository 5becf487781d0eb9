/*
 * Checks which links DesktopUrlOpener hands to the desktop's opener program and how. A start
 * delegate records the launch instead of running it; the missing-program test leaves the delegate
 * out, so a real start fails. Tests that read the log create a GameHarness first.
 */
using System.Diagnostics;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

public sealed class DesktopUrlOpenerTests
{
    /// <summary>
    /// Links are normalised first: the scheme becomes lower case and spaces become %20. The
    /// semicolon stays, but with no shell and a single argument it cannot begin a second command.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/vantiro?id=com.quorbel.vantiro", "https://example.org/vantiro?id=com.quorbel.vantiro")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://example.org/a b;rm -rf ~", "https://example.org/a%20b;rm%20-rf%20~")]
    public void WebLinks_GoToTheOpenerAsOneArgument_WithoutAShell(string url, string argument)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopUrlOpener(start: info => { started.Add(info); return true; });

        Assert.True(opener.Open(url));

        var info = Assert.Single(started);
        Assert.Equal(("xdg-open", false), (info.FileName, info.UseShellExecute));
        Assert.Equal([argument], info.ArgumentList);
    }

    [Theory]
    [InlineData("market://details?id=com.quorbel.vantiro")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    public void OtherLinks_AreLoggedAndNotOpened(string url)
    {
        using var game = new GameHarness();
        var started = 0;
        // Would report success if called, so a wrongly accepted link fails both checks below.
        var opener = new DesktopUrlOpener(start: _ => ++started > 0);

        Assert.False(opener.Open(url));

        Assert.Equal(0, started);
        Assert.Equal("Link not opened (only http and https links are): " + url, game.LogMessages[^1]);
    }

    [Fact]
    public void MissingOpenerProgram_IsAWarning_NotACrash()
    {
        using var game = new GameHarness();
        var opener = new DesktopUrlOpener(program: "/nonexistent/vantiro-opener");

        Assert.False(opener.Open("https://example.org"));
        Assert.Contains(game.Log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Link not opened: /nonexistent/vantiro-opener could not be started", StringComparison.Ordinal));
    }
}
