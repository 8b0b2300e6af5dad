using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native;

/// <summary>
/// Opens addresses from the app (store links, share e-mails) in the desktop's browser or mail
/// program. Only absolute http and https addresses with a host, and mailto addresses, are handed
/// on; anything else (file:, javascript:, custom schemes, relative or malformed text) is refused
/// with a log line, so text from the backend cannot start arbitrary programs or open local files.
/// </summary>
public sealed class UrlOpener(IDesktopLauncher launcher, ILogger? log = null)
{
    private readonly ILogger log = log ?? NullLogger.Instance;

    public UrlOpener() : this(new XdgOpenLauncher()) { }

    /// <summary>Answers whether the address was handed to the desktop.</summary>
    public bool Open(string? address)
    {
        var text = address?.Trim() ?? "";
        if (!IsAllowed(text))
        {
            this.log.LogWarning("Refused to open '{Address}': only http, https and mailto addresses are opened", text);
            return false;
        }
        if (!launcher.Launch(text, out var error))
        {
            this.log.LogWarning("Could not open '{Address}': {Error}", text, error);
            return false;
        }
        this.log.LogInformation("Opened {Address}", text);
        return true;
    }

    public static bool IsAllowed(string address)
    {
        if (address.Length == 0 || address.Any(char.IsControl) || address.StartsWith('-'))
            return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return false;
        return uri.Scheme switch
        {
            "http" or "https" => uri.Host.Length > 0,
            "mailto" => address.Length > "mailto:".Length,
            _ => false,
        };
    }
}
