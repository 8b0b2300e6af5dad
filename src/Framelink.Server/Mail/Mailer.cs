/*
 * Composes one sign-in mail and delivers it by one of two routes, chosen by whether SMTP settings
 * exist. Failures in either route reach the caller as exceptions, and the log line is written only
 * after delivery.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Framelink.Server.Mail;

/// <summary>Sends the sign-in code: to the outbox by default, or through an SMTP server when one is set.</summary>
internal sealed class Mailer(Outbox outbox, SmtpSettings? smtp, ILogger<Mailer> logger)
{
    private const string From = "Framelink <no-reply@framelink.local>";

    public async Task SendCodeAsync(string email, string code, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(smtp?.From ?? From));
        message.To.Add(new MailboxAddress("", email));
        message.Subject = $"Your Framelink code: {code}";
        message.Body = new TextPart("plain")
        {
            Text = $"Your one-time Framelink sign-in code is {code}.\n\nIt expires in a few minutes. If you did not ask for it, ignore this mail.\n",
        };
        if (smtp is null)
        {
            // Outbox.LatestCode reads the code from this header, so it need not parse the text.
            // Mail sent through SMTP does not carry it.
            message.Headers.Add(Outbox.CodeHeader, code);
            var path = outbox.Write(message);
            logger.LogInformation("Mail to {Email}: sign-in code written to {Path}", email, path);
            return;
        }
        using var client = new SmtpClient();
        await client.ConnectAsync(smtp.Host, smtp.Port, SecureSocketOptions.Auto, ct);
        // Without a user name the login is skipped, for servers that accept mail without one.
        if (!string.IsNullOrEmpty(smtp.User))
            await client.AuthenticateAsync(smtp.User, smtp.Password ?? "", ct);
        await client.SendAsync(message, ct);
        // Passing true says goodbye to the server with QUIT before closing.
        await client.DisconnectAsync(true, ct);
        logger.LogInformation("Mail to {Email}: sign-in code sent through {Host}", email, smtp.Host);
    }
}
