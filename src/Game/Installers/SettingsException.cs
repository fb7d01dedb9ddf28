namespace Game;

/// <summary>The settings file is missing or malformed.</summary>
public class SettingsException : Exception
{
    public SettingsException(string message, Exception? inner = null) : base(message, inner) { }
}
