namespace Tarneeb.Desktop;

/// <summary>A start-up failure the user can mend (a bad data folder, an unwritable file): one line, exit code 2.</summary>
public sealed class StartupException(string message) : Exception(message);
