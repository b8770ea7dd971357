namespace Musluk.Desktop;

/// <summary>
/// A failure the user can put right (no display, the channel's port taken, a missing font, a
/// screenshot that cannot be written): shown as its one line, with no stack trace, exit code 1.
/// </summary>
public sealed class StartupException(string message) : Exception(message);
