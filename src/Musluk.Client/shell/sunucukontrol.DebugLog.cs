#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Microsoft.Extensions.Logging;

namespace Musluk.Client;

public partial class sunucukontrol
{
    /// <summary>One of the client's own debug lines in the platform log.</summary>
    internal void DebugLine(string line) =>
        RequiredHost.CreateLogger(nameof(sunucukontrol)).LogInformation("{Line}", line);

    /// <summary>What was put right in the saved account on this device (never a password).</summary>
    internal void RepairLine(string line) =>
        RequiredHost.CreateLogger("Musluk.SavedAccount").LogWarning("{Line}", line);

    /// <summary>Loads the main scene again; this controller and all its flows end with the frame.</summary>
    internal void sahneyiyenidenyukle() => RequiredHost.Scenes.Load(splash.MainScene);
}
