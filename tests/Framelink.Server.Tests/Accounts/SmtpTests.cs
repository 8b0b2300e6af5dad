/*
 * Checks that sign-in codes go out by SMTP when a server is configured, and that a failed delivery
 * is reported to the caller. The test starts the companion server twice, first against FakeSmtp
 * and then against a port that refuses connections. FakeSmtp listens from its constructor on and
 * serves one connection after another on a background task, collecting each message in Mails until
 * Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framelink.Server.Tests.Accounts;

/// <summary>A setting that names an SMTP server sends the code there through MailKit instead of the outbox.</summary>
public sealed class SmtpTests
{
    /// <summary>Just enough of an SMTP server on loopback to take one mail per connection.</summary>
    private sealed class FakeSmtp : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so parallel tests do not collide. The real
        /// number is known only after Start, which the constructor calls.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public List<string> Mails { get; } = [];
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public FakeSmtp()
        {
            listener.Start();
            _ = Task.Run(ServeAsync);
        }

        private async Task ServeAsync()
        {
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the waiting accept throw, and that is how this loop
                // ends.
                try { client = await listener.AcceptTcpClientAsync(); } catch (Exception) { return; }
                using (client)
                await using (var stream = client.GetStream())
                {
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    // SMTP lines end in CR LF. Without AutoFlush a reply would stay in the buffer
                    // while the client waits for it.
                    var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                    // In SMTP the server speaks first, so the client sends nothing until this
                    // greeting arrives.
                    await writer.WriteLineAsync("220 fake ESMTP");
                    while (await reader.ReadLineAsync() is { } line)
                    {
                        var verb = line.Split(' ')[0].ToUpperInvariant();
                        // A one-line reply offers no extensions, so the client is told of neither
                        // encryption nor login.
                        if (verb is "EHLO" or "HELO") await writer.WriteLineAsync("250 fake");
                        else if (verb == "DATA")
                        {
                            await writer.WriteLineAsync("354 go on");
                            // The message runs up to a line holding a single dot, which is not
                            // stored.
                            var mail = new StringBuilder();
                            while (await reader.ReadLineAsync() is { } data && data != ".") mail.AppendLine(data);
                            // Stored before the "250 queued" reply, so once the sender learns of
                            // success the mail is in the list. The test relies on this to read
                            // Mails without waiting.
                            lock (Mails) Mails.Add(mail.ToString());
                            await writer.WriteLineAsync("250 queued");
                        }
                        else if (verb == "QUIT") { await writer.WriteLineAsync("221 bye"); break; }
                        else await writer.WriteLineAsync("250 ok");
                    }
                }
            }
        }

        public void Dispose() => listener.Stop();
    }

    [Fact]
    public async Task The_code_goes_to_the_smtp_server_and_a_dead_server_is_a_clear_refusal()
    {
        using var smtp = new FakeSmtp();
        using var temp = new ServerData();
        using var temp2 = new ServerData();
        var dir = temp.Path;
        await using (var server = await CompanionServer.StartAsync(new CompanionServerOptions
               {
                   DataDirectory = dir, PostgresConnectionString = temp.Postgres, SeedDemoContent = false, Smtp = new SmtpSettings("127.0.0.1", smtp.Port, "Framelink <codes@example.com>"),
               }, null, CancellationToken.None))
        {
            (await new Api(server.BaseUrl, null).PostAsync("/signup/request", ("email", "mailed@example.com"), ("device_id", "d"))).AssertSuccess();
            var mail = Assert.Single(smtp.Mails);
            Assert.Contains("To: mailed@example.com", mail);
            Assert.Matches("sign-in code is [0-9]{6}", mail);
            // The mail went to the SMTP server only, so no copy may be left in the outbox.
            Assert.Empty(Directory.GetFiles(server.OutboxDirectory));
        }

        // Nothing accepts mail on this port, so the request must be refused with a message about
        // mailing instead of reporting success for a code that never left. The second server has
        // its own data, so the earlier request for the same address does not count.
        using var closed = new RefusingPort();
        var deadPort = closed.Port;
        await using var broken = await CompanionServer.StartAsync(new CompanionServerOptions
        {
            DataDirectory = temp2.Path, PostgresConnectionString = temp2.Postgres, SeedDemoContent = false, Smtp = new SmtpSettings("127.0.0.1", deadPort, "codes@example.com"),
        }, null, CancellationToken.None);
        (await new Api(broken.BaseUrl, null).PostAsync("/signup/request", ("email", "mailed@example.com"), ("device_id", "d"))).AssertRefused("could not be mailed");
    }
}
