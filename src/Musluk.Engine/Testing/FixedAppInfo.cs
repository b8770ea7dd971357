/*
 * Reports a version string that tests can replace at any time.
 */
using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

public sealed class FixedAppInfo(string version = "1.0") : IAppInfo
{
    public string Version { get; set; } = version;
}
