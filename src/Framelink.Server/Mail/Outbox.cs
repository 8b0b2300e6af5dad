using System.Globalization;
using MimeKit;

namespace Framelink.Server.Mail;

/// <summary>
/// The outbox: one .eml file per mail under the data folder, named by the time it was written, so
/// that a developer (or the embedding app) can read the sign-in code without a mail server.
/// </summary>
internal sealed class Outbox(string directory)
{
    public const string CodeHeader = "X-Framelink-Code";

    public string Directory { get; } = directory;

    public string Write(MimeMessage message)
    {
        var name = DateTime.UtcNow.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml";
        var path = Path.Combine(Directory, name);
        var temp = path + ".tmp";
        using (var stream = Common.PrivateFiles.Create(temp))
            message.WriteTo(stream);
        File.Move(temp, path);
        return path;
    }

    public string? LatestCode(string email)
    {
        var wanted = Accounts.Emails.Normalize(email);
        if (!System.IO.Directory.Exists(Directory)) return null;
        foreach (var file in System.IO.Directory.GetFiles(Directory, "*.eml").OrderDescending(StringComparer.Ordinal))
        {
            try
            {
                var message = MimeMessage.Load(file);
                var to = message.To.Mailboxes.Select(m => Accounts.Emails.Normalize(m.Address));
                if (to.Contains(wanted) && message.Headers[CodeHeader] is { Length: > 0 } code)
                    return code;
            }
            catch (Exception e) when (e is IOException or FormatException or ParseException)
            {
                // A mail being written or a stray file: skip it.
            }
        }
        return null;
    }
}
