namespace Musluk.Client;

/// <summary>How long a flow waits after a network error before its fresh copy starts.</summary>
internal static class RetryDelay
{
    public const double Default = 0.5;

    public static double For(string flow) => flow switch
    {
        "cokluhesapkontrol" => 0.3,
        "claimbasislem" => 0.25,
        _ => Default,
    };
}
