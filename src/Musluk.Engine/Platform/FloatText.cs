using System.Globalization;

namespace Musluk.Engine.Platform;

/// <summary>Single-precision helpers: the app does its money arithmetic in float and shows it as such.</summary>
public static class FloatText
{
    /// <summary>
    /// The default text form of a float, invariant, with at most seven significant digits, the
    /// precision a float holds ("0.5", "1E-05", "12.34"; 2.1f is "2.1", not its exact "2.1000001").
    /// </summary>
    public static string Of(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads an invariant float; false on anything else.</summary>
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
