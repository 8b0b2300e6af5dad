/*
 * Checks how SettingsLoader merges the command line, environment variables, a JSON file and
 * built-in defaults into a FramelinkSettings, and how it reports bad input. Tests write the JSON
 * file into a temporary folder and change variables through SetEnvironment, then call Load, which
 * points the loader at that folder. Dispose afterwards restores the recorded variables and deletes
 * the folder. Variables must therefore be changed through SetEnvironment, or they leak into the
 * rest of the process.
 */
using Framelink.Settings;

namespace Framelink.Tests.Settings;

// Environment variables are process-wide, so these run apart from other tests.
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class SettingsLoaderTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Holds each variable's value from before the change; null means it was not set.
    /// </summary>
    private readonly List<(string Name, string? Old)> savedEnvironment = [];

    public void Dispose()
    {
        // Setting a variable to null removes it, so one that did not exist before the test is gone
        // again afterwards.
        foreach (var (name, old) in savedEnvironment)
            Environment.SetEnvironmentVariable(name, old);
        temp.Dispose();
    }

    private void SetEnvironment(string name, string? value)
    {
        // The old value has to be read before the write below, or Dispose would restore the test's
        // own value.
        savedEnvironment.Add((name, Environment.GetEnvironmentVariable(name)));
        Environment.SetEnvironmentVariable(name, value);
    }

    private FramelinkSettings Load(params string[] args) => SettingsLoader.Load(args, temp.Path);

    [Fact]
    public void Command_line_beats_environment_beats_json_beats_defaults()
    {
        File.WriteAllText(temp.Combine(SettingsLoader.SettingsFileName), """
            { "ApiHost": "http://json:1", "Camera": "json.mp4", "Language": "ru", "ClientId": "json-id", "WebcamFieldOfView": 75.5 }
            """);
        // ApiHost is given in three sources and Camera in two, while Language, ClientId and
        // WebcamFieldOfView come from JSON alone, so each assertion shows which layer won.
        // ClientSecret is in no source and falls through to its default.
        SetEnvironment("FRAMELINK__ApiHost", "http://env:2");
        SetEnvironment("FRAMELINK__Camera", "webcam:1");

        var s = Load("--server", "http://cli:3");

        Assert.Equal("http://cli:3", s.ApiHost);
        Assert.Equal("webcam:1", s.Camera);
        Assert.Equal("ru", s.Language);
        Assert.Equal("json-id", s.ClientId);
        Assert.Equal(75.5, s.WebcamFieldOfView);
        Assert.Equal("vrdqlomx", s.ClientSecret);
    }

    [Fact]
    public void Without_sources_every_setting_has_its_default()
    {
        var s = Load();

        Assert.Equal("", s.ApiHost);
        Assert.Equal("urebpcnpaa", s.ClientId);
        Assert.Equal("vrdqlomx", s.ClientSecret);
        Assert.Equal("virtual", s.Camera);
        Assert.Equal("en", s.Language);
        Assert.Equal(60, s.WebcamFieldOfView);
        Assert.False(s.Headless);
        Assert.Null(s.Frames);
        Assert.Null(s.Screenshot);
    }

    [Fact]
    public void The_app_options_map_onto_settings()
    {
        // Some options have their own names, such as --server for ApiHost and --storage for
        // StorageRoot. The last two use the property name, with an equals sign or in another
        // letter case.
        var s = Load("--headless", "--frames", "120", "--screenshot", "out.png", "--storage", "/tmp/fl",
            "--script", "run.txt", "--server", "http://127.0.0.1:5000", "--camera", "clip.mp4",
            "--Language=ru", "--searchurl", "http://search/");

        Assert.True(s.Headless);
        Assert.Equal(120, s.Frames);
        Assert.Equal("out.png", s.Screenshot);
        Assert.Equal("/tmp/fl", s.StorageRoot);
        Assert.Equal("run.txt", s.Script);
        Assert.Equal("http://127.0.0.1:5000", s.ApiHost);
        Assert.Equal("clip.mp4", s.Camera);
        Assert.Equal("ru", s.Language);
        Assert.Equal("http://search/", s.SearchUrl);
    }

    /// <summary>
    /// A bare --headless means true, but a following "false" is taken as its value, so the second
    /// row still reads --frames 7 correctly. Without --frames the count stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames=5", "--headless" }, true, 5)]
    [InlineData(new[] { "--headless", "false", "--frames", "7" }, false, 7)]
    [InlineData(new[] { "--headless=true" }, true, null)]
    public void Headless_is_a_flag_with_an_optional_value(string[] args, bool headless, int? frames)
    {
        var s = Load(args);
        Assert.Equal(headless, s.Headless);
        Assert.Equal(frames, s.Frames);
    }

    /// <summary>
    /// An option is not accepted as another's value, so "--storage --headless" counts as a missing
    /// value. "localhost" fails for lack of a scheme. The second row expects the option help inside
    /// the unknown-option message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--bogus=1" }, "--storage DIR")]
    [InlineData(new[] { "out.png" }, "Unexpected argument 'out.png'")]
    [InlineData(new[] { "--frames" }, "'--frames' needs a value (N)")]
    [InlineData(new[] { "--storage", "--headless" }, "'--storage' needs a value")]
    [InlineData(new[] { "--frames", "many" }, "Frames")]
    [InlineData(new[] { "--frames", "0" }, "positive")]
    [InlineData(new[] { "--server", "localhost" }, "absolute URL")]
    [InlineData(new[] { "--WebcamFieldOfView", "200" }, "WebcamFieldOfView")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string expected)
    {
        var error = Assert.Throws<SettingsException>(() => Load(args));
        Assert.Contains(expected, error.Message);

        // TryLoad must return false with exactly the text that Load throws, so callers can use
        // either.
        Assert.False(SettingsLoader.TryLoad(args, out _, out var message, temp.Path));
        Assert.Equal(error.Message, message);
    }

    [Fact]
    public void A_malformed_settings_file_names_the_file()
    {
        var file = temp.Combine(SettingsLoader.SettingsFileName);
        // The JSON stops after the colon, so parsing fails before any setting is read.
        File.WriteAllText(file, "{ \"ApiHost\": ");

        var error = Assert.Throws<SettingsException>(() => Load());

        Assert.Contains(file, error.Message);
    }
}
