namespace Vantiro.Sdk;

/// <summary>Where the world server is, where the game keeps what waits for it, and how long it waits.</summary>
public sealed record WorldSettings
{
    /// <summary>The server's base address (http or https; the API lives under <c>/v1</c>).</summary>
    public required Uri Server { get; init; }

    /// <summary>The folder of the outbox (submissions not yet sent).</summary>
    public required string OutboxDirectory { get; init; }

    /// <summary>How long one request may take, the connection included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The first wait before the outbox is tried again after a failure; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How often a sent submission's verdict is asked for.</summary>
    public TimeSpan VerdictPollDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reads a server address given by the player: an absolute http or https URL without user information,
    /// query or fragment. Null, with the reason, when it is not one.
    /// </summary>
    public static Uri? ParseServer(string text, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(text);
        reason = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "needs an http:// or https:// address";
            return null;
        }

        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            reason = "needs a plain address (no user name, query or fragment)";
            return null;
        }

        // Relative API paths resolve under the server's own path.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
