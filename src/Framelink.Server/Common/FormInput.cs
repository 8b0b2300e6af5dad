using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Framelink.Server.Common;

/// <summary>
/// The form of a request, read by hand so that every bad input gets a clear message of ours:
/// missing fields, numbers that are not numbers, bodies that are not forms, uploads that are too large.
/// </summary>
internal sealed class FormInput
{
    private readonly IFormCollection form;
    private FormInput(IFormCollection form) => this.form = form;

    public static readonly FormInput Empty = new(FormCollection.Empty);

    /// <summary>Reads the body; on failure <paramref name="error"/> says why and what to send instead.</summary>
    public static async Task<(FormInput? Form, FormError? Error)> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength is 0 || (request.ContentType is null && request.ContentLength is null))
            return (Empty, null);
        var limit = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        if (request.ContentLength > limit)
            return (null, new FormError(StatusCodes.Status413PayloadTooLarge,
                $"The request is too large: {Uploads.Megabytes(request.ContentLength.Value)} sent, at most {Uploads.Megabytes(limit.Value)} accepted."));
        if (!request.HasFormContentType)
            return (null, new FormError(StatusCodes.Status415UnsupportedMediaType,
                "Send the fields as a form (application/x-www-form-urlencoded or multipart/form-data)."));
        try
        {
            return (new FormInput(await request.ReadFormAsync(request.HttpContext.RequestAborted)), null);
        }
        catch (Exception e) when (IsTooLarge(e))
        {
            return (null, new FormError(StatusCodes.Status413PayloadTooLarge, "The request is too large for this server."));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
        {
            return (null, new FormError(StatusCodes.Status400BadRequest, "The form could not be read: " + e.Message));
        }
    }

    private static bool IsTooLarge(Exception e)
        => e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
           || (e is InvalidDataException && e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase));

    public string? Text(string name)
    {
        var values = form[name];
        return values.Count == 0 ? null : values[0];
    }

    public IFormFile? File(string name) => form.Files is { Count: > 0 } files ? files.GetFile(name) : null;

    /// <summary>A required whole number: null and an error message when missing or not a number.</summary>
    public long? Id(string name, out string? error)
    {
        var text = Text(name);
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = $"The field \"{name}\" is required."; return null; }
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            error = $"The field \"{name}\" must be a positive whole number.";
            return null;
        }
        return value;
    }
}

internal sealed record FormError(int Status, string Message);
