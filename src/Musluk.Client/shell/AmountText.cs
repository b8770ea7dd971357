using System.Globalization;

namespace Musluk.Client;

/// <summary>Satoshi shown as bitcoin: "0," and at least eight digits below one bitcoin.</summary>
public static class AmountText
{
    private const long SatoshiPerBitcoin = 100_000_000;

    /// <summary>
    /// 7 gives "0,00000007". From one bitcoin up the whole bitcoins stand before the comma
    /// (123456789 gives "1,23456789"), and a negative amount carries its sign first.
    /// </summary>
    public static string Format(int satoshi)
    {
        long value = satoshi;
        var sign = value < 0 ? "-" : "";
        value = Math.Abs(value);
        var whole = value / SatoshiPerBitcoin;
        var fraction = value % SatoshiPerBitcoin;
        return sign + whole.ToString(CultureInfo.InvariantCulture) + ","
            + fraction.ToString("D8", CultureInfo.InvariantCulture);
    }
}
