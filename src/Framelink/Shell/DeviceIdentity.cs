using System.Runtime.InteropServices;

namespace Framelink.Shell;

/// <summary>
/// The device as the backend knows it: a stable id made once and kept in <c>device-id</c> under
/// the storage root (apart from the preferences, so logout keeps it), the machine's name and the
/// OS description.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FileName = "device-id";

    public DeviceIdentity(string id, string name, string os)
    {
        Id = id;
        Name = name;
        Os = os;
    }

    public string Id { get; }
    public string Name { get; }
    public string Os { get; }

    /// <summary>Reads the id kept under <paramref name="root"/>, making and keeping a new one when there is none or it is unreadable.</summary>
    public static DeviceIdentity Load(string root)
    {
        var path = Path.Combine(root, FileName);
        string? id = null;
        try
        {
            if (File.Exists(path)) id = File.ReadAllText(path).Trim();
        }
        catch (IOException) { }
        if (id is null || !Guid.TryParse(id, out _))
        {
            id = Guid.NewGuid().ToString("D");
            Write(path, id);
        }
        return new DeviceIdentity(id, Environment.MachineName, RuntimeInformation.OSDescription);
    }

    // Written beside and renamed over, so a crash never leaves half an id.
    static void Write(string path, string id)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(id);
        File.Move(temp, path, overwrite: true);
    }
}
