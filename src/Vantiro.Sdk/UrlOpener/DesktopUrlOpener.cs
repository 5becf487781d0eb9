using System.ComponentModel;
using System.Diagnostics;
using Vantiro.Engine;
using Debug = Vantiro.Engine.Debug;

namespace Vantiro.Sdk;

/// <summary>
/// Opens web links with the desktop's opener program (<c>xdg-open</c>). Only absolute http and https links
/// are opened; anything else (a store scheme, a file, a script) is logged and refused.
/// </summary>
/// <remarks>The link goes to the program as one argument, never through a shell.</remarks>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <summary>An opener that starts <paramref name="program"/>; tests pass <paramref name="start"/> to see what would run.</summary>
    public DesktopUrlOpener(string program = "xdg-open", Func<ProcessStartInfo, bool>? start = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        Program = program;
        _start = start ?? StartProcess;
    }

    /// <summary>The program links are handed to.</summary>
    public string Program { get; }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https link with a host.</summary>
    public static bool IsWebLink(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || parsed.Host.Length == 0)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <inheritdoc/>
    public bool Open(string url)
    {
        if (!IsWebLink(url, out var uri))
        {
            Debug.Log("Link not opened (only http and https links are): " + url);
            return false;
        }

        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            return _start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning("Link not opened: " + Program + " could not be started (" + e.Message + ").");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
