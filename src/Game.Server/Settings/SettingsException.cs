namespace Game.Server.Settings;

/// <summary>A setting the server cannot start with; the message is one line naming the setting and what is wrong.</summary>
public sealed class SettingsException(string message) : Exception(message);
