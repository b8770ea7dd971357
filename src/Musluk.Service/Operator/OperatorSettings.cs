/*
 * Holds the operator's settings as typed values and translates them to and from the text kept in
 * the database. SettingsStore calls Validate before it writes and From after it reads, and Get
 * gives one value back as text. The record does not change once built, so one snapshot can be
 * shared by many readers.
 */
using System.Globalization;

namespace Musluk.Service.Operator;

/// <summary>One snapshot of the operator's settings, with the defaults for keys never set.</summary>
internal sealed record OperatorSettings(
    int MinVersion,
    int Maintenance,
    int Ad1,
    int Ad2,
    int BaseReward,
    int WithdrawMin,
    int WithdrawFee,
    string WithdrawSchedule)
{
    /// <summary>
    /// Listed in the unknown-key message. A new setting also needs its place in the record and in
    /// From, Get and Validate.
    /// </summary>
    public static readonly string[] Keys = ["minversion", "maintenance", "ad1", "ad2", "basereward", "withdrawmin", "withdrawfee", "withdrawschedule"];

    public static OperatorSettings From(IReadOnlyDictionary<string, string> stored)
    {
        // Text that does not parse gives the fallback, just as a missing key does, so a bad row
        // cannot stop the load. Ranges are not checked here, only in Validate.
        int Int(string key, int fallback) =>
            stored.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

        return new OperatorSettings(
            Int("minversion", 10),
            Int("maintenance", 0),
            Int("ad1", 1),
            Int("ad2", 1),
            Int("basereward", 10),
            Int("withdrawmin", 10000),
            Int("withdrawfee", 1000),
            stored.TryGetValue("withdrawschedule", out var s) ? s : "Payments are sent every Monday.");
    }

    /// <summary>
    /// Keys match exactly, in lower case: "Ad1" is unknown and throws.
    /// </summary>
    public string Get(string key) => key switch
    {
        "minversion" => Text(MinVersion),
        "maintenance" => Text(Maintenance),
        "ad1" => Text(Ad1),
        "ad2" => Text(Ad2),
        "basereward" => Text(BaseReward),
        "withdrawmin" => Text(WithdrawMin),
        "withdrawfee" => Text(WithdrawFee),
        "withdrawschedule" => WithdrawSchedule,
        _ => throw UnknownKey(key),
    };

    /// <summary>Checks a value for a key and returns its stored form.</summary>
    public static string Validate(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Callers turn the parsed number back into text, so " +07 " is stored as "7". Text beyond
        // 32 bits, such as 2147483648, fails to parse and gets the same message as a value out of
        // range.
        int Range(int min, int max, string what)
        {
            if (!int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            {
                throw new ArgumentException($"Setting '{key}' ({what}) must be a whole number from {Text(min)} to {Text(max)}, not '{value}'.", nameof(value));
            }

            return v;
        }

        // Numbers are stored in their plain form, the schedule exactly as given.
        return key switch
        {
            "minversion" => Text(Range(0, 99, "lowest accepted app version, 10 for 1.0")),
            "maintenance" => Text(Range(0, 1, "1 while under maintenance")),
            "ad1" => Text(Range(0, 1, "interstitial adverts allowed")),
            "ad2" => Text(Range(0, 1, "video adverts allowed")),
            // A thousandfold draw plus the full level bonus must still fit the client's 32-bit figures.
            "basereward" => Text(Range(0, 1_000_000, "base claim reward in satoshi")),
            "withdrawmin" => Text(Range(0, int.MaxValue, "smallest withdrawal in satoshi")),
            "withdrawfee" => Text(Range(0, int.MaxValue, "withdrawal fee in satoshi")),
            "withdrawschedule" => value.Length is 0 or > 200 || value.Any(char.IsControl)
                ? throw new ArgumentException("Setting 'withdrawschedule' must be 1 to 200 characters without control characters.", nameof(value))
                : value,
            _ => throw UnknownKey(key),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the switch arms can use it in a throw
    /// expression.
    /// </summary>
    private static ArgumentException UnknownKey(string key) =>
        new($"Unknown setting '{key}'. Known: {string.Join(", ", Keys)}.", nameof(key));

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
