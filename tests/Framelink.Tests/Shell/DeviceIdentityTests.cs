/*
 * Loads the identity repeatedly from one temporary folder to check that the id persists in a file
 * there and that unparsable content is replaced by a new, stored id.
 */
using Framelink.Shell;

namespace Framelink.Tests.Shell;

public sealed class DeviceIdentityTests
{
    [Fact]
    public void The_id_is_made_once_kept_private_and_remade_only_when_unreadable()
    {
        var root = Directory.CreateTempSubdirectory("framelink-device-").FullName;
        var first = DeviceIdentity.Load(root);
        var again = DeviceIdentity.Load(root);

        Assert.True(Guid.TryParse(first.Id, out _));
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(Environment.MachineName, first.Name);
        Assert.False(string.IsNullOrWhiteSpace(first.Os));
        var path = Path.Combine(root, DeviceIdentity.FileName);
        // GetUnixFileMode throws on Windows, so owner-only access is checked elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        File.WriteAllText(path, "not an id");
        var remade = DeviceIdentity.Load(root);
        Assert.NotEqual(first.Id, remade.Id);
        // Another load shows the remade id was written back, not merely returned.
        Assert.Equal(remade.Id, DeviceIdentity.Load(root).Id);
        ShellFixture.DeleteFolder(root);
    }
}
