namespace Musluk.Bench;

public static partial class Serve
{
    private static Task<Running> ServiceAsync(string[] args) => throw new NotSupportedException("service host not yet available");
}
