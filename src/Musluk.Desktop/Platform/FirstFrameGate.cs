using Musluk.Engine.Net;

namespace Musluk.Desktop.Platform;

/// <summary>
/// Holds the requests made before the window's first frame until it is drawn: the first tick asks
/// the service for things, and the HTTP stack (or the in-process service) starting up on a pool
/// thread meanwhile slows that frame by a tenth. A frame that never comes holds them at most the
/// transport's own time-out.
/// </summary>
public sealed class FirstFrameGate
{
    private readonly TaskCompletionSource _drawn = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Called once the first frame is on screen.</summary>
    public void Drawn() => _drawn.TrySetResult();

    public IHttpTransport Wrap(IHttpTransport inner) => new WaitingTransport(() => _drawn.Task, inner);
}
