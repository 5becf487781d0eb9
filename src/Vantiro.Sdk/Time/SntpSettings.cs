namespace Vantiro.Sdk;

/// <summary>The time server <see cref="SntpClient"/> asks, and how long it waits.</summary>
public sealed record SntpSettings
{
    /// <summary>The default server: a public pool of NTP servers.</summary>
    public const string DefaultHost = "pool.ntp.org";

    /// <summary>The NTP port.</summary>
    public const int DefaultPort = 123;

    /// <summary>Host name or IPv4 address of the time server.</summary>
    public string Host { get; init; } = DefaultHost;

    /// <summary>UDP port of the time server.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>How long the name lookup may take; a dead resolver then costs no more than this.</summary>
    public TimeSpan LookupTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long to wait for the answer.</summary>
    public TimeSpan ReceiveTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Reads "HOST" or "HOST:PORT" (port 1 to 65535); null when the text is not of that form.
    /// </summary>
    public static SntpSettings? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var host = text;
        var port = DefaultPort;
        var colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon];
            if (!int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
                || port is < 1 or > 65535)
            {
                return null;
            }
        }

        if (host.Length == 0 || host.Length > 253 || host.Any(static c => c == ':' || char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return null;
        }

        return new SntpSettings { Host = host, Port = port };
    }
}
