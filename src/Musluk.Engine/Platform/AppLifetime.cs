namespace Musluk.Engine.Platform;

/// <summary>Quit only raises a flag; the window loop reads it and closes after the frame.</summary>
public sealed class AppLifetime : IAppLifetime
{
    private volatile bool _quit;

    public bool QuitRequested => _quit;

    public void Quit() => _quit = true;
}
