using System.Globalization;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Input;

namespace Framelink.Tools;

/// <summary>
/// Runs an automation script against the scene through the harness, one command a line:
/// <code>
/// click NAME                 press and release at the centre of a node
/// type NAME TEXT…            select an input field and type the rest of the line
/// hold NAME / release NAME   keep the pointer down on a node, let it go
/// key-down KEY / key-up KEY  hold and release a key (names of Framelink.Platform.Input.Key)
/// wait SECONDS               run frames for that long
/// wait-until-shown NAME [S]  run frames until the node is shown (10 s unless given)
/// screenshot FILE            save the last frame as PNG
/// assert-text NAME TEXT…     the node's text equals the rest of the line
/// assert-shown NAME / assert-hidden NAME
/// </code>
/// Blank lines and lines starting with # are skipped. The first failing command stops the
/// script with <see cref="ScriptException"/> naming its line.
/// </summary>
public sealed class ScriptRunner(SceneHarness harness, Action<string> saveScreenshot)
{
    public void RunFile(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"Cannot read the script '{path}': {e.Message}");
        }
        Run(lines, Path.GetFileName(path));
    }

    public void Run(IReadOnlyList<string> lines, string name = "script")
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try { Execute(line); }
            catch (Exception e) when (e is HarnessException or ScriptException or FormatException or ArgumentException)
            {
                throw new ScriptException($"{name} line {i + 1} ({line}): {e.Message}");
            }
        }
    }

    void Execute(string line)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        string command = parts[0];
        string Arg(int i) => parts.Length > i ? parts[i] : throw new ScriptException($"'{command}' needs {(i == 1 ? "a node name" : "one more value")}.");
        string Rest() => line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries) is { Length: 3 } p ? p[2] : "";

        switch (command)
        {
            case "click": harness.Click(Arg(1)); break;
            case "type": harness.Type(Arg(1), Rest()); break;
            case "hold": harness.Hold(Arg(1)); break;
            case "release": harness.Release(Arg(1)); break;
            case "key-down": harness.KeyDown(ParseKey(Arg(1))); break;
            case "key-up": harness.KeyUp(ParseKey(Arg(1))); break;
            case "wait": harness.RunSeconds(Seconds(Arg(1))); break;
            case "wait-until-shown":
                double limit = parts.Length > 2 ? Seconds(parts[2]) : 10;
                if (!harness.WaitUntilShown(Arg(1), limit))
                    throw new ScriptException($"'{parts[1]}' was not shown within {limit} s.");
                break;
            case "screenshot": saveScreenshot(Arg(1)); break;
            case "assert-text":
                var actual = harness.TextOf(Arg(1));
                if (actual != Rest()) throw new ScriptException($"expected text \"{Rest()}\", found \"{actual}\".");
                break;
            case "assert-shown":
                if (!harness.IsShown(Arg(1))) throw new ScriptException($"'{parts[1]}' is not shown.");
                break;
            case "assert-hidden":
                if (harness.IsShown(Arg(1))) throw new ScriptException($"'{parts[1]}' is shown.");
                break;
            default:
                throw new ScriptException($"unknown command '{command}' (click, type, hold, release, key-down, key-up, wait, wait-until-shown, screenshot, assert-text, assert-shown, assert-hidden).");
        }
    }

    static double Seconds(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v : throw new ScriptException($"'{s}' is not a number of seconds.");

    static Key ParseKey(string s) =>
        Enum.TryParse<Key>(s, ignoreCase: true, out var k) ? k : throw new ScriptException($"'{s}' is not a key name.");
}
