/*
 * Checks which addresses the opener passes to the desktop launcher and which it refuses. A
 * recording launcher takes the place of the desktop, so each case can compare the return value,
 * the launched addresses and the log.
 */
using Framelink.Platform.Native;
using Framelink.Platform.Tests.Media;

namespace Framelink.Platform.Tests.Native;

public class UrlOpenerTests
{
    private sealed class RecordingLauncher : IDesktopLauncher
    {
        public List<string> Opened { get; } = new();

        public bool Launch(string address, out string error)
        {
            Opened.Add(address);
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Scheme case and outer spaces are tolerated, but an allowed scheme with nothing after it, or
    /// a line break inside the address, is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=5", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  HTTPS://Example.com/a  ", true)]
    [InlineData("mailto:someone@example.com?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("tel:+100000", false)]
    [InlineData("www.example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("http://", false)]
    [InlineData("mailto:", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("", false)]
    public void Hands_only_web_and_mail_addresses_to_the_desktop(string address, bool opened)
    {
        var launcher = new RecordingLauncher();
        var log = new ListLogger();

        Assert.Equal(opened, new UrlOpener(launcher, log).Open(address));

        Assert.Equal(opened ? [address.Trim()] : [], launcher.Opened);
        Assert.Equal(opened ? 0 : 1, log.Lines.Count(l => l.Contains("Refused")));
    }
}
