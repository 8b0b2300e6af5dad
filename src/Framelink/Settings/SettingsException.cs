namespace Framelink.Settings;

/// <summary>Bad settings or command line; the message is meant for the user as it stands.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
