/*
 * Guards endpoints by turning the Authorization header into a user id. InvokeAsync looks the token
 * up through TokenService, puts the id into the request's Items and calls the next step; handlers
 * behind the filter read it back with UserId.
 */
using Framelink.Server.Common;
using Microsoft.AspNetCore.Http;

namespace Framelink.Server.Accounts;

/// <summary>Lets a request through only with a valid, unexpired access token; otherwise HTTP 401.</summary>
internal sealed class BearerAuth(TokenService tokens) : IEndpointFilter
{
    private const string UserKey = "framelink.user";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        long? user = null;
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            var token = header["Bearer ".Length..].Trim();
            // Empty or overlong tokens are rejected without a database lookup.
            if (token.Length is > 0 and <= 512) user = tokens.UserOf(token);
        }
        if (user is null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return Answers.Status(StatusCodes.Status401Unauthorized,
                "Sign in first: the access token is missing, wrong or expired.");
        }
        http.Items[UserKey] = user.Value;
        return await next(context);
    }

    /// <summary>
    /// Call it only behind this filter: without the stored item the unboxing cast throws.
    /// </summary>
    public static long UserId(HttpContext http) => (long)http.Items[UserKey]!;
}
