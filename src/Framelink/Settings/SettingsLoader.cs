using Microsoft.Extensions.Configuration;

namespace Framelink.Settings;

/// <summary>
/// Reads <see cref="FramelinkSettings"/> from, in rising precedence: <c>appsettings.json</c> in
/// the settings folder (optional), environment variables prefixed <c>FRAMELINK__</c> (a double
/// underscore separates sections, e.g. <c>FRAMELINK__ApiHost</c>), and the command line.
/// </summary>
public static class SettingsLoader
{
    public const string SettingsFileName = "appsettings.json";
    public const string EnvironmentPrefix = "FRAMELINK__";

    /// <param name="args">The app's command line (see <see cref="CommandLineOptions"/>).</param>
    /// <param name="settingsFolder">Folder of <c>appsettings.json</c>; defaults to the executable's.</param>
    /// <exception cref="SettingsException">An unknown option, a missing or malformed value, or an unreadable settings file; the message says which.</exception>
    public static FramelinkSettings Load(IReadOnlyList<string> args, string? settingsFolder = null)
    {
        var commandLine = CommandLineOptions.Normalize(args);
        var file = Path.Combine(settingsFolder ?? AppContext.BaseDirectory, SettingsFileName);
        IConfigurationRoot configuration;
        try
        {
            configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.GetFullPath(file), optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine(commandLine)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"Settings file '{file}' cannot be read: {e.Message}", e);
        }

        FramelinkSettings settings;
        try
        {
            settings = configuration.Get<FramelinkSettings>() ?? new FramelinkSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"A setting has a malformed value: {e.Message}", e);
        }
        Validate(settings);
        return settings;
    }

    /// <summary>
    /// <see cref="Load"/> for a program's entry point: false with a message for the user
    /// (print it and exit non-zero) instead of an exception.
    /// </summary>
    public static bool TryLoad(IReadOnlyList<string> args, out FramelinkSettings settings, out string error, string? settingsFolder = null)
    {
        try
        {
            settings = Load(args, settingsFolder);
            error = "";
            return true;
        }
        catch (SettingsException e)
        {
            settings = new FramelinkSettings();
            error = e.Message;
            return false;
        }
    }

    private static void Validate(FramelinkSettings s)
    {
        if (s.Frames is <= 0)
            throw new SettingsException($"--frames needs a positive number of frames, got {s.Frames}.");
        if (!(s.WebcamFieldOfView > 0 && s.WebcamFieldOfView < 180))
            throw new SettingsException($"WebcamFieldOfView must be between 0 and 180 degrees, got {s.WebcamFieldOfView}.");
        if (!string.IsNullOrEmpty(s.ApiHost) && !Uri.TryCreate(s.ApiHost, UriKind.Absolute, out _))
            throw new SettingsException($"ApiHost (--server) must be an absolute URL such as http://127.0.0.1:5000, got '{s.ApiHost}'.");
    }
}
