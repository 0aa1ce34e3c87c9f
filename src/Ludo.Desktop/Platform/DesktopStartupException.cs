namespace Ludo.Desktop.Platform;

/// <summary>The window, the GPU or a shipped file is unusable; the message is shown to the user as it stands.</summary>
public sealed class DesktopStartupException(string message) : Exception(message);
