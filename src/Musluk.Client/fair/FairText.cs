using System.Globalization;
using Musluk.Fairness;

namespace Musluk.Client;

/// <summary>The fairness page's texts, and the answer of the command line's draw check.</summary>
public static class FairText
{
    /// <summary>The first characters of a commitment, enough to tell pairs apart on the page.</summary>
    public static string Short(string commitment) => commitment.Length > 12 ? commitment[..12] + "..." : commitment;

    /// <summary>"all N draws checked" (a pair revealed before any claim: its seed matched), or what failed first.</summary>
    public static string Verdict(PairCheck check)
    {
        var v = check.Verdict;
        var n = check.Checked.ToString(CultureInfo.InvariantCulture);
        return v.Fault switch
        {
            RevealFault.None => check.Checked switch
            {
                0 => "seed matches its commitment, no draws under it",
                1 => "1 draw checked",
                _ => "all " + n + " draws checked",
            },
            RevealFault.SeedMalformed => "FAILED: the revealed server seed is not 64 lower-case hex characters",
            RevealFault.CommitmentMismatch => "FAILED: the revealed server seed does not match the commitment shown before the draws",
            RevealFault.ClientSeedInvalid => "FAILED: the client seed breaks the client seed rule",
            RevealFault.NonceInvalid => "FAILED: a claim has a negative nonce",
            _ => "FAILED: the draw of nonce " + Of(v.Record?.Nonce ?? 0) + " was " + Of(v.Record?.Draw ?? 0)
                 + ", the seeds give " + Of(v.Expected ?? 0),
        };
    }

    /// <summary>
    /// The command line's check of one draw: given SERVERSEED CLIENTSEED NONCE, the draw and exit
    /// code 0; otherwise what is wrong and exit code 2.
    /// </summary>
    public static (int ExitCode, string Output) VerifyDraw(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        const string Usage = "usage: Musluk --verify-draw SERVERSEED CLIENTSEED NONCE";
        if (args.Count != 3) return (2, Usage);
        if (!ServerSeed.IsWellFormed(args[0])) return (2, "The server seed is 64 lower-case hex characters.\n" + Usage);
        if (!ClientSeed.IsValid(args[1])) return (2, "The client seed is 1 to 64 characters of A-Z a-z 0-9 _ -.\n" + Usage);
        if (!long.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var nonce))
            return (2, "The nonce is a whole number from 0.\n" + Usage);
        return (0, Of(FairDraw.Roll(args[0], args[1], nonce)));
    }

    /// <summary>The draw the calculator shows for its three fields, or why there is none.</summary>
    public static string Calculate(string serverSeed, string clientSeed, string nonce)
    {
        var (code, output) = VerifyDraw([serverSeed.Trim(), clientSeed.Trim(), nonce.Trim()]);
        return code == 0 ? "Draw: " + output : output.Split('\n')[0];
    }

    private static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);
}
