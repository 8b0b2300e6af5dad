using System.Runtime.InteropServices;

namespace Framelink.Platform.Hosting;

/// <summary>
/// Finds the system libraries the platform loads natively (the vision library's toolkit, the
/// window's OpenGL and X11 libraries) before anything needs them, so that a machine without
/// their packages is told plainly what to install instead of failing deep inside a library.
/// </summary>
public static class SystemPackages
{
    /// <summary>The process exit code when packages are missing.</summary>
    public const int MissingExitCode = 3;

    /// <summary>Each library by the name the loader looks for, and the Debian package that installs it.</summary>
    static readonly (string Library, string Package)[] Needed =
    [
        ("libgtk-3.so.0", "libgtk-3-0"),
        ("libGL.so.1", "libgl1"),
        ("libX11.so.6", "libx11-6"),
        ("libX11-xcb.so.1", "libx11-xcb1"),
        ("libXrandr.so.2", "libxrandr2"),
        ("libXi.so.6", "libxi6"),
        ("libXcursor.so.1", "libxcursor1"),
        ("libXinerama.so.1", "libxinerama1"),
    ];

    /// <summary>The packages whose libraries cannot be loaded here, in install order; empty when all load (or off Linux).</summary>
    public static IReadOnlyList<string> Missing()
    {
        if (!OperatingSystem.IsLinux()) return [];
        var missing = new List<string>();
        foreach (var (library, package) in Needed)
        {
            if (NativeLibrary.TryLoad(library, out var handle)) NativeLibrary.Free(handle);
            else if (!missing.Contains(package)) missing.Add(package);
        }
        return missing;
    }

    /// <summary>What to tell the user when packages are missing: what, and the one command that installs them; null when nothing is missing.</summary>
    public static string? MissingMessage(IReadOnlyList<string>? missing = null)
    {
        missing ??= Missing();
        if (missing.Count == 0) return null;
        return $"Framelink cannot start: {(missing.Count == 1 ? "a system package is" : "system packages are")} missing ({string.Join(", ", missing)}).\n"
            + "Install with:\n"
            + $"  sudo apt-get install {string.Join(' ', missing)}";
    }
}
