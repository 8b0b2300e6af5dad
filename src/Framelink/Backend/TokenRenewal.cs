namespace Framelink.Backend;

/// <summary>
/// Renewal of the access token when the backend refuses it (401), shared by every request refused
/// with the same token: the refresh token works once, so concurrent refusals wait for one renewal.
/// </summary>
public static class TokenRenewal
{
    static readonly object Gate = new();
    static Task<string?>? running;

    /// <summary>
    /// Renews the sign-in with the stored refresh token (the shell sets it; it may be called from any
    /// thread) and completes with the new access token, or null when the renewal was refused.
    /// </summary>
    public static Func<Task<string?>>? Renew { get; set; }

    /// <summary>The access token to retry with after <paramref name="refused"/> was refused; null when there is none.</summary>
    public static Task<string?> RenewAfter(string? refused)
    {
        lock (Gate)
        {
            // Renewed already since this request was sent: retry with the token held now.
            if (BackendRequest.TokenSource() is { Length: > 0 } current && current != refused)
                return Task.FromResult<string?>(current);
            if (running is null || running.IsCompleted)
                running = Renew?.Invoke() ?? Task.FromResult<string?>(null);
            return running;
        }
    }
}
