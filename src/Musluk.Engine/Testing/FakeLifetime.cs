/*
 * Counts quit calls and leaves the process running so tests can assert on them.
 */
using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

public sealed class FakeLifetime : IAppLifetime
{
    public int QuitCalls { get; private set; }
    public bool QuitRequested => QuitCalls > 0;
    public void Quit() => QuitCalls++;
}
