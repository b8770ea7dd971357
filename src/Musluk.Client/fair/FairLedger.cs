using System.Globalization;
using System.Text;
using Musluk.Engine.Storage;
using Musluk.Fairness;

namespace Musluk.Client;

/// <summary>A claim as this device saw it before claiming: the commitment and client seed of its pair, its nonce and its draw.</summary>
public readonly record struct FairClaim(string Commitment, string ClientSeed, long Nonce, int Draw);

/// <summary>What the check of one revealed pair found: how many draws it checked, and the verdict.</summary>
public sealed record PairCheck(string Commitment, int Checked, RevealVerdict Verdict);

/// <summary>
/// The claims this device made, kept in the preference store until the service reveals their
/// pair and they are checked. Bounded: the last <see cref="ClaimsPerPair"/> claims of each pair
/// not yet checked, the last <see cref="ChecksKept"/> checks, and the count of draws per band.
/// </summary>
public sealed class FairLedger
{
    public const string Key = "fairkayit";
    public const int ClaimsPerPair = 100;
    public const int ChecksKept = 50;

    private readonly List<Pending> _pending = [];
    private readonly List<PairCheck> _checks = [];
    private readonly long[] _bands = new long[4];

    private sealed record Pending(string Commitment, string ClientSeed, List<RecordedDraw> Draws);

    /// <summary>The checks, newest first.</summary>
    public IReadOnlyList<PairCheck> Checks => _checks;

    /// <summary>This device's draws in bands 1 to 4 (1-9500, 9501-9950, 9951-9999, 10000).</summary>
    public IReadOnlyList<long> Bands => _bands;

    /// <summary>Claims kept under <paramref name="commitment"/> that wait for its reveal.</summary>
    public int Waiting(string commitment) =>
        _pending.Where(p => string.Equals(p.Commitment, commitment, StringComparison.Ordinal)).Sum(p => p.Draws.Count);

    public void Add(FairClaim claim)
    {
        var band = ClaimFigures.Multiplier(claim.Draw) switch { 1 => 0, 10 => 1, 100 => 2, 1000 => 3, _ => -1 };
        if (band >= 0) _bands[band]++;
        var pending = _pending.Find(p => string.Equals(p.Commitment, claim.Commitment, StringComparison.Ordinal)
            && string.Equals(p.ClientSeed, claim.ClientSeed, StringComparison.Ordinal));
        if (pending is null)
        {
            pending = new Pending(claim.Commitment, claim.ClientSeed, []);
            _pending.Add(pending);
        }
        pending.Draws.RemoveAll(d => d.Nonce == claim.Nonce);
        pending.Draws.Add(new RecordedDraw(claim.Nonce, claim.Draw));
        if (pending.Draws.Count > ClaimsPerPair) pending.Draws.RemoveRange(0, pending.Draws.Count - ClaimsPerPair);
    }

    /// <summary>
    /// Checks a revealed pair: the claims this device kept under its commitment, or, when it kept
    /// none, the service's own list of them. Answers the check, merged with an earlier one of the
    /// pair (a failure stays), or null when nothing new was there to check.
    /// </summary>
    public PairCheck? CheckRevealed(string commitment, string serverSeed, string clientSeed, IReadOnlyList<RecordedDraw> serviceDraws)
    {
        var earlier = _checks.Find(c => string.Equals(c.Commitment, commitment, StringComparison.Ordinal));
        var kept = _pending.Where(p => string.Equals(p.Commitment, commitment, StringComparison.Ordinal)).ToList();
        if (kept.Count == 0 && earlier is not null) return null;

        var verdict = RevealVerdict.Holds;
        var count = 0;
        if (kept.Count == 0)
        {
            verdict = RevealedPair.Check(serverSeed, commitment, clientSeed, serviceDraws);
            count = serviceDraws.Count;
        }
        foreach (var p in kept)
        {
            var v = RevealedPair.Check(serverSeed, p.Commitment, p.ClientSeed, p.Draws);
            if (verdict.Passed) verdict = v;
            count += p.Draws.Count;
            _pending.Remove(p);
        }

        var check = earlier is null
            ? new PairCheck(commitment, count, verdict)
            : new PairCheck(commitment, earlier.Checked + count, earlier.Verdict.Passed ? verdict : earlier.Verdict);
        if (earlier is not null) _checks.Remove(earlier);
        _checks.Insert(0, check);
        if (_checks.Count > ChecksKept) _checks.RemoveRange(ChecksKept, _checks.Count - ChecksKept);
        return check;
    }

    // ---- the saved form: one line per part, fields apart by spaces (no field holds one) ----

    public void Save(IPreferences preferences) => preferences.SetString(Key, Write());

    public static FairLedger Load(IPreferences preferences) =>
        Read(preferences.HasKey(Key) ? preferences.GetString(Key) : "");

    internal string Write()
    {
        var text = new StringBuilder();
        text.Append("B ").AppendJoin(' ', _bands.Select(Number)).Append('\n');
        foreach (var p in _pending)
        {
            text.Append("P ").Append(p.Commitment).Append(' ').Append(p.ClientSeed).Append(' ')
                .AppendJoin(',', p.Draws.Select(d => Number(d.Nonce) + ":" + Number(d.Draw))).Append('\n');
        }
        foreach (var c in _checks)
        {
            var v = c.Verdict;
            text.Append("C ").Append(c.Commitment).Append(' ').Append(Number(c.Checked)).Append(' ').Append(v.Fault.ToString())
                .Append(' ').Append(Number(v.Record?.Nonce ?? -1)).Append(' ').Append(Number(v.Record?.Draw ?? -1))
                .Append(' ').Append(Number(v.Expected ?? -1)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The ledger in <paramref name="text"/>; a line that does not read is left out, so a damaged store loses only it.</summary>
    internal static FairLedger Read(string text)
    {
        var ledger = new FairLedger();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "B" when f.Length == 5 && f.Skip(1).All(x => long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out _)):
                    for (var i = 0; i < 4; i++) ledger._bands[i] = long.Parse(f[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "P" when f.Length is 3 or 4 && ClientSeed.IsValid(f[2]) && Draws(f.Length == 4 ? f[3] : "") is { } draws:
                    ledger._pending.Add(new Pending(f[1], f[2], draws));
                    break;
                case "C" when f.Length == 7 && Enum.TryParse<RevealFault>(f[3], out var fault)
                    && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                    && long.TryParse(f[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var nonce)
                    && int.TryParse(f[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var draw)
                    && int.TryParse(f[6], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var expected):
                    var record = nonce < 0 && draw < 0 ? (RecordedDraw?)null : new RecordedDraw(nonce, draw);
                    ledger._checks.Add(new PairCheck(f[1], count, new RevealVerdict(fault, record, expected < 0 ? null : expected)));
                    break;
            }
        }
        return ledger;
    }

    /// <summary>"nonce:draw" pairs apart by commas, as kept here and as the service lists a pair's claims; null when one does not read.</summary>
    public static List<RecordedDraw>? Draws(string text)
    {
        var draws = new List<RecordedDraw>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split(':');
            if (parts.Length != 2
                || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var nonce)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var draw)) return null;
            draws.Add(new RecordedDraw(nonce, draw));
        }
        return draws;
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
