using Framelink.Server.Common;
using Microsoft.AspNetCore.Http;

namespace Framelink.Server.Targets;

/// <summary>Reading the form and its <c>target_id</c>, answering bad input in the form the caller reads.</summary>
internal static class TargetForms
{
    /// <param name="envelope">True when the caller reads the envelope (refusal: status 200, "error");
    /// false when it reads only the status (refusal: 4xx).</param>
    public static async Task<(FormInput? Form, long Id, IResult? Refusal)> ReadAsync(HttpRequest request, bool envelope, string idField = "target_id")
    {
        var (form, error) = await FormInput.ReadAsync(request);
        if (form is null) return (null, 0, Answers.Status(error!.Status, error.Message));
        var id = form.Id(idField, out var message);
        if (id is null) return (null, 0, envelope ? Answers.Refused(message!) : Answers.BadRequest(message!));
        return (form, id.Value, null);
    }

    public static IResult Refuse(bool envelope, int status, string message)
        => envelope ? Answers.Refused(message) : Answers.Status(status, message);

    public static string NotFound(long id) => $"Target {id} was not found.";
}
