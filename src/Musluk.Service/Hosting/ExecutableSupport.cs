using System.Diagnostics.CodeAnalysis;

namespace Musluk.Service.Hosting;

/// <summary>
/// Whether this assembly's entry point may run. An app that compiles the service into its own
/// native program keeps the entry point there (a native build keeps the entry point of every
/// assembly whose types it reflects on) but never runs it; turning this off at build time (the
/// "Musluk.Service.Executable" switch) drops the entry point's body, and with it the command line,
/// the executable's host set-up and the dashboard, from that program.
/// </summary>
internal static class ExecutableSupport
{
    public const string Switch = "Musluk.Service.Executable";

    [FeatureSwitchDefinition(Switch)]
    public static bool Enabled => !AppContext.TryGetSwitch(Switch, out var on) || on;
}
