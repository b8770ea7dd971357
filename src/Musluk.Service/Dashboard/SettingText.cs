namespace Musluk.Service.Dashboard;

/// <summary>What each operator setting is, and the values it takes, as the settings page says it.</summary>
internal static class SettingText
{
    public static string About(string key) => key switch
    {
        "minversion" => "Lowest app version accepted (10 is 1.0), 0 to 99",
        "maintenance" => "1 while the game is under maintenance, else 0",
        "ad1" => "1 when interstitial adverts are allowed, else 0",
        "ad2" => "1 when video adverts are allowed, else 0",
        "basereward" => "Base claim reward in satoshi, 0 to 1,000,000",
        "withdrawmin" => "Smallest withdrawal in satoshi",
        "withdrawfee" => "Withdrawal fee in satoshi",
        "withdrawschedule" => "When payments are sent, as players read it (1 to 200 characters)",
        _ => "",
    };
}
