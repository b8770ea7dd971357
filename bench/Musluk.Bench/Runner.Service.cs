namespace Musluk.Bench;

public sealed partial class Runner
{
    private Task RunServiceScenarioAsync(string scenario) => throw new NotSupportedException(scenario + " needs the service host");

    private static ValueTask DisposeServiceAsync() => ValueTask.CompletedTask;
}
