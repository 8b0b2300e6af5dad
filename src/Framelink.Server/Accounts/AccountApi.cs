/*
 * Signs a user in over three form posts that share one signup_codes row. The first stores a salted
 * hash of a new code and mails the code; the second compares the typed code with that hash, stamps
 * confirmed_at and makes or confirms the user; the third, with the password grant, stamps
 * consumed_at and issues a token pair. The same address and device id must come with all three,
 * since they are how the row is found. Later pairs come from the refresh grant, which leaves the
 * codes alone.
 */
using Framelink.Server.Common;
using Framelink.Server.Data;
using Framelink.Server.Mail;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Framelink.Server.Accounts;

/// <summary>Sign-in by e-mail and one-time code, and the token grants.</summary>
internal static class AccountApi
{
    public static IEndpointRouteBuilder MapAccountApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/signup/request", RequestCode);
        routes.MapPost("/signup/confirm", ConfirmCode);
        routes.MapPost("/oauth2/token", Token);
        return routes;
    }

    internal static async Task<IResult> RequestCode(HttpRequest request, Database db, Mailer mailer, TimeProvider time, Limits limits, ILogger<Mailer> logger)
    {
        // A null form comes with an error, which is why error is read with "!" here and in the
        // other handlers.
        var (form, error) = await FormInput.ReadAsync(request);
        if (form is null) return Answers.Status(error!.Status, error.Message);
        var email = Emails.Normalize(form.Text("email") ?? "");
        var device = form.Text("device_id")?.Trim() ?? "";
        if (email.Length == 0) return Answers.Refused("Enter your e-mail address.");
        if (!Emails.IsValid(email)) return Answers.Refused("This does not look like an e-mail address.");
        if (device.Length is 0 or > 200) return Answers.Refused("The device id is missing or too long.");

        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var requester = CodeRequests.Requester(request.HttpContext);
        var code = Secrets.NewCode();
        var salt = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        // The connection is closed at the end of this block, before mailing, so a slow mail server
        // does not hold it open.
        using (var c = db.Open())
        {
            // Counts only rows already stored, so it must run before the insert: with
            // MaxCodesPerWindow at 3, counts of 0, 1 and 2 pass and the fourth request is refused.
            if (CodeRequests.Refusal(c, email, requester, now, limits) is { } refusal)
                return Answers.Refused(refusal);
            c.Exec("""
                INSERT INTO signup_codes(email, device_id, salt, code_hash, created_at, expires_at, requester)
                VALUES(@e, @d, @s, @h, @now, @exp, @r);
                """, null, ("@e", email), ("@d", device), ("@s", salt), ("@h", Secrets.HashCode(salt, code)),
                ("@now", now), ("@exp", now + (long)limits.CodeLifetime.TotalSeconds), ("@r", requester));
        }
        // The row is already stored, so a request whose mail fails still counts towards the
        // limits. Cancellation passes through, because a client that hung up needs no answer.
        try
        {
            await mailer.SendCodeAsync(email, code, request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "The sign-in mail to {Email} could not be sent", email);
            return Answers.Refused("The code could not be mailed just now; try again later.");
        }
        return Answers.Ok(new { email, sent = true });
    }

    internal static async Task<IResult> ConfirmCode(HttpRequest request, Database db, TimeProvider time, Limits limits)
    {
        var (form, error) = await FormInput.ReadAsync(request);
        if (form is null) return Answers.Status(error!.Status, error.Message);
        var email = Emails.Normalize(form.Text("email") ?? "");
        var device = form.Text("device_id")?.Trim() ?? "";
        var code = form.Text("verify_code")?.Trim() ?? "";
        if (email.Length == 0) return Answers.Refused("Enter your e-mail address.");
        if (code.Length == 0) return Answers.Refused("Enter the code from the mail.");

        var now = time.GetUtcNow().ToUnixTimeSeconds();
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        // Only the newest unconsumed row is read, so asking for another code makes the earlier
        // ones useless for this address and device.
        var row = c.One("""
            SELECT id, salt, code_hash, expires_at, attempts, confirmed_at FROM signup_codes
            WHERE email = @e AND device_id = @d AND consumed_at IS NULL ORDER BY id DESC LIMIT 1;
            """, r => (Id: r.GetInt64(0), Salt: (byte[])r[1], Hash: (byte[])r[2], Expires: r.GetInt64(3), Attempts: r.Int(4), Confirmed: r.NullableLong(5)),
            tx, ("@e", email), ("@d", device));
        if (row == default) return Answers.Refused("No code was requested for this address on this device; request a new code.");
        // Checked before the hash, so even the right code is refused once the tries are used up.
        if (row.Attempts >= limits.MaxCodeAttempts) return Answers.Refused("Too many wrong codes; request a new code.");
        // Expiry is waived for a confirmed row, so a client that lost the first answer can repeat
        // the call.
        if (row.Expires < now && row.Confirmed is null) return Answers.Refused("The code has expired; request a new code.");

        var given = Secrets.HashCode(row.Salt, code);
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(given, row.Hash))
        {
            c.Exec("UPDATE signup_codes SET attempts = attempts + 1 WHERE id = @id;", tx, ("@id", row.Id));
            // Without this commit, disposing the transaction would roll the count back and wrong
            // guesses would cost nothing.
            tx.Commit();
            // row.Attempts was read before the update, hence the + 1: with a maximum of 5, a
            // stored 4 makes this wrong code the last try.
            return Answers.Refused(row.Attempts + 1 >= limits.MaxCodeAttempts
                ? "The code is wrong, and that was the last try; request a new code."
                : "The code is wrong; check the mail and try again.");
        }
        // Returns without moving confirmed_at, so repeating the call does not lengthen the time
        // left for the password grant.
        if (row.Confirmed is not null) return Answers.Ok(new { email, confirmed = true });
        c.Exec("UPDATE signup_codes SET confirmed_at = @now WHERE id = @id;", tx, ("@now", now), ("@id", row.Id));
        // Shares the transaction with confirmed_at, so a code is not stored as confirmed without
        // its user, whom the password grant looks up.
        Users.Confirm(c, tx, email, now);
        tx.Commit();
        return Answers.Ok(new { email, confirmed = true });
    }

    /// <summary>Answers of the token endpoint are not enveloped: OAuth2's own shape, errors with status 400 or 401.</summary>
    internal static async Task<IResult> Token(HttpRequest request, Database db, TokenService tokens, TimeProvider time, Limits limits, ClientCredentials client)
    {
        var (form, error) = await FormInput.ReadAsync(request);
        if (form is null) return TokenError(error!.Status, "invalid_request", error.Message);
        if (!client.Matches(form.Text("client_id") ?? "", form.Text("client_secret") ?? ""))
            return TokenError(StatusCodes.Status401Unauthorized, "invalid_client", "The client id or secret is wrong.");
        var device = form.Text("device_id")?.Trim() ?? "";
        if (device.Length == 0) return TokenError(400, "invalid_request", "The device id is missing.");

        switch (form.Text("grant_type"))
        {
            case "password":
            {
                var email = Emails.Normalize(form.Text("email") ?? "");
                var now = time.GetUtcNow().ToUnixTimeSeconds();
                using var c = db.Open();
                using var tx = c.BeginTransaction();
                // The time limit runs from the confirmation, not the request: with a lifetime of
                // 600 s, a code confirmed at 1500 is accepted up to 2100.
                var codeId = c.Scalar("""
                    SELECT id FROM signup_codes
                    WHERE email = @e AND device_id = @d AND confirmed_at IS NOT NULL AND consumed_at IS NULL AND confirmed_at >= @since
                    ORDER BY id DESC LIMIT 1;
                    """, tx, ("@e", email), ("@d", device), ("@since", now - (long)limits.CodeLifetime.TotalSeconds));
                if (codeId is null)
                    return TokenError(400, "invalid_grant", "Confirm the code mailed to this address on this device first.");
                // One confirmation buys one token pair. The stamp commits together with the
                // tokens, so a failure in between leaves the code usable.
                c.Exec("UPDATE signup_codes SET consumed_at = @now WHERE id = @id;", tx, ("@now", now), ("@id", codeId));
                var user = (long)c.Scalar("SELECT id FROM users WHERE email = @e;", tx, ("@e", email))!;
                c.Exec("""
                    INSERT INTO devices(user_id, device_id, last_seen) VALUES(@u, @d, @now)
                    ON CONFLICT(user_id, device_id) DO UPDATE SET last_seen = @now;
                    """, tx, ("@u", user), ("@d", device), ("@now", now));
                // No family is passed, so this sign-in starts its own, and revoking it later
                // leaves the user's other sign-ins alone.
                var pair = tokens.Issue(c, tx, user, device);
                tx.Commit();
                return TokenAnswer(pair);
            }
            case "refresh_token":
            {
                var refresh = form.Text("refresh_token") ?? "";
                if (refresh.Length is 0 or > 512) return TokenError(400, "invalid_request", "The refresh token is missing.");
                // Rotate opens its own connection and transaction, and sets refusal whenever it
                // returns null.
                var pair = tokens.Rotate(refresh, device, out var refusal);
                return pair is null ? TokenError(400, "invalid_grant", refusal!) : TokenAnswer(pair);
            }
            default:
                return TokenError(400, "unsupported_grant_type", "grant_type must be \"password\" or \"refresh_token\".");
        }
    }

    private static IResult TokenAnswer(TokenPair pair) => TypedResults.Json(new
    {
        access_token = pair.AccessToken,
        refresh_token = pair.RefreshToken,
        token_type = "Bearer",
        expires_in = pair.ExpiresIn,
    });

    private static IResult TokenError(int status, string error, string description)
        => TypedResults.Json(new { error, error_description = description }, statusCode: status);
}

internal sealed record ClientCredentials(string Id, string Secret)
{
    /// <summary>
    /// The single &amp; runs both comparisons even when the id is wrong, so the response time does
    /// not tell which of the two failed.
    /// </summary>
    public bool Matches(string id, string secret) => Secrets.SameText(id, Id) & Secrets.SameText(secret, Secret);
}
