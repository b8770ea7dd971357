/*
 * Reads the recorded key collisions and lays them out as CSV. OperatorCore awaits ReadAsync and
 * hands the rows to Csv, which works on the rows alone.
 */
using System.Globalization;
using System.Text;
using Dapper;
using Musluk.Service.Storage;

namespace Musluk.Service.Operator;

/// <summary>
/// Accounts whose name, e-mail address or referrer code reads as another account's since the keys
/// were recomputed: kept apart, not merged, and listed for the operator.
/// </summary>
internal static class KeyCollisions
{
    /// <summary>
    /// Dapper fills these by the aliases in the query, so a property and its alias must be renamed
    /// together.
    /// </summary>
    public sealed class Line
    {
        public long AccountId { get; set; }
        public string Kind { get; set; } = "";
        public string Text { get; set; } = "";
        public string Key { get; set; } = "";
        public long KeptBy { get; set; }
        public string KeptText { get; set; } = "";
    }

    /// <summary>
    /// The join goes to the account that kept the key, so KeptText is that account's present value.
    /// A kind other than 'name' or 'mail' is read as a referrer code.
    /// </summary>
    public static async Task<IReadOnlyList<Line>> ReadAsync(Database db) => (await db.ReadAsync(c => c.QueryAsync<Line>(
        """
        SELECT k.account_id AS AccountId, k.kind AS Kind, k.text AS Text, k.key AS Key, k.kept_by AS KeptBy,
               CASE k.kind WHEN 'name' THEN a.username WHEN 'mail' THEN a.mail ELSE a.referrer_code END AS KeptText
        FROM key_collisions k JOIN accounts a ON a.id = k.kept_by
        ORDER BY k.kind, k.key, k.account_id
        """)).ConfigureAwait(false)).ToList();

    public static string Csv(IEnumerable<Line> lines)
    {
        var csv = new StringBuilder("account_id,kind,text,key,kept_by,kept_text\n");
        foreach (var l in lines)
        {
            csv.Append(CultureInfo.InvariantCulture, $"{l.AccountId},{l.Kind},{Field(l.Text)},{Field(l.Key)},{l.KeptBy},{Field(l.KeptText)}\n");
        }

        return csv.ToString();
    }

    /// <summary>
    /// Quotes a field only when it must: a,"b" becomes "a,""b""", while plain text passes
    /// unchanged.
    /// </summary>
    private static string Field(string text) =>
        text.AsSpan().IndexOfAny(",\"\n\r") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
}
