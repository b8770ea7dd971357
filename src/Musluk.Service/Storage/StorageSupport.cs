using System.Diagnostics.CodeAnalysis;

namespace Musluk.Service.Storage;

/// <summary>
/// Which stores this build of the service can open. An app that runs the service inside itself on
/// SQLite turns PostgreSQL off (the "Musluk.Service.Postgres" switch, set at build time), so its
/// native build leaves the PostgreSQL driver out: a fifth of the program, and some 4 MiB of memory
/// at every start.
/// </summary>
internal static class StorageSupport
{
    public const string PostgresSwitch = "Musluk.Service.Postgres";

    [FeatureSwitchDefinition(PostgresSwitch)]
    public static bool Postgres => !AppContext.TryGetSwitch(PostgresSwitch, out var on) || on;
}
