/*
 * Turns raw arguments into a uniform token list that SettingsLoader hands to the configuration
 * builder. Normalize walks the arguments once, resolves each name to a FramelinkSettings property
 * name, first through the app's own options and then through the reflected property names, and
 * attaches a value. It checks names and the presence of values only; malformed numbers or URLs
 * surface later, when the settings are bound and validated.
 */
using System.Reflection;

namespace Framelink.Settings;

/// <summary>
/// Checks the app's command line and rewrites it as <c>--Key=value</c> pairs for the
/// configuration's command-line source. Known are the app's own options (<c>--headless</c>,
/// <c>--frames N</c>, <c>--screenshot FILE</c>, <c>--storage DIR</c>, <c>--script FILE</c>,
/// <c>--server URL</c>, <c>--camera X</c>) and any setting by its key (<c>--Language ru</c>,
/// <c>--ClientId=x</c>). Anything else is a <see cref="SettingsException"/> that names it.
/// </summary>
public static class CommandLineOptions
{
    /// <summary>
    /// Name is matched without its leading dashes, Key is the settings property it fills, and a
    /// null ValueName makes the usage text show no value.
    /// </summary>
    private sealed record Option(string Name, string Key, string? ValueName);

    private static readonly Option[] AppOptions =
    [
        new("headless", nameof(FramelinkSettings.Headless), null),
        new("frames", nameof(FramelinkSettings.Frames), "N"),
        new("screenshot", nameof(FramelinkSettings.Screenshot), "FILE"),
        new("storage", nameof(FramelinkSettings.StorageRoot), "DIR"),
        new("script", nameof(FramelinkSettings.Script), "FILE"),
        new("server", nameof(FramelinkSettings.ApiHost), "URL"),
        new("camera", nameof(FramelinkSettings.Camera), "virtual|webcam[:N]|FILE"),
        new("posters", nameof(FramelinkSettings.Posters), "DIR"),
    ];

    /// <summary>
    /// Read by reflection, so a public property added to FramelinkSettings is accepted here as an
    /// option at once.
    /// </summary>
    private static readonly string[] SettingKeys = typeof(FramelinkSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Select(p => p.Name)
        .ToArray();

    /// <summary>One line per option, for usage and error messages.</summary>
    public static string Usage =>
        string.Join(Environment.NewLine, AppOptions.Select(o => o.ValueName is null ? $"  --{o.Name}" : $"  --{o.Name} {o.ValueName}"))
        + Environment.NewLine + "  --<Setting> VALUE   any setting by its key, e.g. --Language ru";

    public static string[] Normalize(IReadOnlyList<string> args)
    {
        var pairs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"Unexpected argument '{arg}'; options start with --.{Environment.NewLine}Options:{Environment.NewLine}{Usage}");
            var body = arg[2..];
            // Only the first '=' splits, so a value may contain more of them; "--ClientId=" gives
            // an empty value, not null, and takes no following argument.
            var eq = body.IndexOf('=');
            var name = eq >= 0 ? body[..eq] : body;
            string? value = eq >= 0 ? body[(eq + 1)..] : null;

            var option = AppOptions.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase));
            var key = option?.Key ?? SettingKeys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
                ?? throw new SettingsException($"Unknown option '--{name}'.{Environment.NewLine}Options:{Environment.NewLine}{Usage}");

            if (value is null)
            {
                // A bare --headless means true and takes the next argument only if it parses as a
                // boolean; otherwise that argument is examined as an option itself.
                if (key == nameof(FramelinkSettings.Headless))
                    value = HasValueNext(args, i) && bool.TryParse(args[i + 1], out _) ? args[++i] : "true";
                else if (HasValueNext(args, i))
                    value = args[++i];
                else
                    throw new SettingsException($"Option '--{name}' needs a value{(option?.ValueName is { } v ? $" ({v})" : "")}.");
            }
            pairs.Add($"--{key}={value}");
        }
        return pairs.ToArray();
    }

    /// <summary>
    /// A single dash still counts as a value, so "--frames -5" passes here; a value starting with
    /// "--" needs the '=' form.
    /// </summary>
    private static bool HasValueNext(IReadOnlyList<string> args, int i) =>
        i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
}
