namespace Framelink.Platform.Hosting.Harness;

/// <summary>A harness step could not be done as asked; the message says what was found instead.</summary>
public sealed class HarnessException(string message) : Exception(message);
