namespace Framelink.Platform.Native;

/// <summary>Hands an address to the desktop's opener. Implementations must not go through a shell.</summary>
public interface IDesktopLauncher
{
    /// <summary>Answers false, with a reason, when the opener could not be started.</summary>
    bool Launch(string address, out string error);
}
