namespace Framelink.Server.Common;

internal sealed record ValidationError(string message);

/// <summary>The response envelope of every POST answer except the token endpoint's.</summary>
internal sealed record Envelope(string resultStatus, IReadOnlyList<ValidationError> validationErrors, object? data)
{
    public static Envelope Success(object? data) => new("success", [], data);
    public static Envelope Error(string message, object? data = null) => new("error", [new ValidationError(message)], data);
}
