namespace Musluk.Client;

/// <summary>The keys the app keeps in the preference store (and, for the password, the protected store).</summary>
public static class PreferenceKeys
{
    public const string playerusername = "playerusername";

    /// <summary>Lives in the protected store; a value found in the plain store is moved there once.</summary>
    public const string playersifre = "playersifre";

    public const string girissaati = "girissaati";
    public const string reklam1 = "reklam1";
    public const string reklam2 = "reklam2";
    public const string reklam1kontrol = "reklam1kontrol";
    public const string reklam2kontrol = "reklam2kontrol";
}
