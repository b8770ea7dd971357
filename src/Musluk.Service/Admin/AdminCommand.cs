namespace Musluk.Service.Admin;

/// <summary>The operator's command line.</summary>
internal static class AdminCommand
{
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        error.WriteLine("admin: not available yet");
        return Task.FromResult(2);
    }
}
