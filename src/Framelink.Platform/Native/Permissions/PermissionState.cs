namespace Framelink.Platform.Native.Permissions;

public enum PermissionState
{
    /// <summary>Never asked, or the answer was forgotten: the app has to ask.</summary>
    NotAsked,
    Granted,
    Denied,
}
