namespace Musluk.Service.Operator;

/// <summary>
/// Who made an operator change: an operator signed in to the dashboard, the command line's user,
/// or a host that drives the service in-process. The operator log records it with every change.
/// </summary>
public sealed record OperatorActor(string Name, string Via)
{
    /// <summary>The user running the command line.</summary>
    public static OperatorActor Console() => new(Environment.UserName, "console");

    /// <summary>An operator signed in to the dashboard.</summary>
    public static OperatorActor Dashboard(string name) => new(name, "dashboard");

    /// <summary>A program hosting the service in-process (tests, benchmarks).</summary>
    public static OperatorActor Host() => new("host", "api");

    /// <summary>"via:name", as the log shows it.</summary>
    public override string ToString() => Via + ":" + Name;
}
