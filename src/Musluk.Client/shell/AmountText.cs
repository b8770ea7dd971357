using System.Globalization;

namespace Musluk.Client;

/// <summary>Satoshi shown as bitcoin: "0," and at least eight digits below one bitcoin.</summary>
public static class AmountText
{
    private const ulong SatoshiPerBitcoin = 100_000_000;

    /// <summary>
    /// 7 gives "0,00000007". From one bitcoin up the whole bitcoins stand before the comma
    /// (123456789 gives "1,23456789"), and a negative amount carries its sign first. Takes a long
    /// so that a product of two amounts (a base reward times its multiplier) is shown unwrapped.
    /// </summary>
    public static string Format(long satoshi)
    {
        var sign = satoshi < 0 ? "-" : "";
        // Negated in unsigned arithmetic, so even long.MinValue has a magnitude.
        var value = satoshi < 0 ? 0UL - (ulong)satoshi : (ulong)satoshi;
        var whole = value / SatoshiPerBitcoin;
        var fraction = value % SatoshiPerBitcoin;
        return sign + whole.ToString(CultureInfo.InvariantCulture) + ","
            + fraction.ToString("D8", CultureInfo.InvariantCulture);
    }
}
