using Framelink.Server.Data;
using Microsoft.AspNetCore.Http;
using System.Data.Common;

namespace Framelink.Server.Accounts;

/// <summary>
/// How often sign-in codes may be asked for. A requester (one network address) gets a few codes for
/// an address and a few more in all; an address gets a bounded number from everyone together, which
/// bounds the guesses at its codes. So a stranger using up their own allowance cannot keep the owner
/// of an address from signing in from elsewhere.
/// </summary>
internal static class CodeRequests
{
    /// <summary>
    /// The requester's network address. Forwarded headers are not trusted: behind a proxy every client
    /// shares the proxy's address, and the per-requester limits then count them together.
    /// </summary>
    public static string Requester(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>Why a new code may not be sent now, or null when it may.</summary>
    public static string? Refusal(DbConnection c, string email, string requester, long now, Limits limits)
    {
        var since = now - (long)limits.CodeWindow.TotalSeconds;
        long Count(string where, params (string, object?)[] args)
            => Convert.ToInt64(c.Scalar($"SELECT COUNT(*) FROM signup_codes WHERE created_at > @since AND {where};", null,
                [("@since", since), .. args]));

        if (Count("email = @e AND requester = @r", ("@e", email), ("@r", requester)) >= limits.MaxCodesPerWindow)
            return "Too many codes were requested for this address; wait a few minutes and try again.";
        if (Count("requester = @r", ("@r", requester)) >= limits.MaxCodesPerRequester)
            return "Too many codes were requested from here; wait a few minutes and try again.";
        if (Count("email = @e", ("@e", email)) >= limits.MaxCodesPerAddress)
            return "Too many codes were requested for this address; wait a few minutes and try again.";
        return null;
    }
}
