namespace Framelink.Tools;

/// <summary>A script command that failed, or a script that cannot be read; the message says which line and why.</summary>
public sealed class ScriptException(string message) : Exception(message);
