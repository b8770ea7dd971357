#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Platform;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The main scene's controller: owns the screen's widgets, the state the request flows share,
/// the two server-exchange settings, the at-start step and the per-frame tick. One exists per load
/// of the scene "menu"; its flows live in the feature folders as parts of this class.
/// </summary>
public partial class sunucukontrol : Component
{
    public sunucukontrol(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        serverURL = options.serverURL;
        jsonduzelt = options.jsonduzelt;
    }

    public ClientOptions Options { get; }

    // Settings of the server exchange.
    public string serverURL;
    public string jsonduzelt;

    // Shared state of the flows; a new controller starts from these initial values.
    public string appversion = "";
    public int appversioncevir1, appversioncevir2, appversioncevir;
    public int sunucusaati;
    public int oturumnoint;
    public string accountmailst = "";
    public string registerusername = "", registerpassword = "", registerreferrercode = "";
    public string hesaponayrefsahipst = "";
    public string kendireferrerkodu = "";
    public int userlevelint;
    public bool claimtiklandi;
    public int sunucusaniye;
    public int userclaimsaniye;
    public int claimdegerint;
    public int claimislemno1, claimislemno2, claimislemnosonuc;
    public int claimislemsonucgirint;
    public int claimcikansayi, claimcikansayikazanc, claimcikansayikazancexp, claimcikankatsayi;
    public string referrersahipst = "";
    public int referrereklencekbtc;
    public bool rankbilgilercekildi;
    public string rankwinnergrupbir1 = "", rankwinnergrupbir2 = "", rankwinnergrupbir3 = "", rankwinnergrupbir4 = "", rankwinnergrupbir5 = "", rankwinnergrupbir6 = "", rankwinnergrupbir7 = "", rankwinnergrupbir8 = "", rankwinnergrupbir9 = "", rankwinnergrupbir10 = "";
    public string rankwinnergrupiki1 = "", rankwinnergrupiki2 = "", rankwinnergrupiki3 = "", rankwinnergrupiki4 = "", rankwinnergrupiki5 = "", rankwinnergrupiki6 = "", rankwinnergrupiki7 = "", rankwinnergrupiki8 = "", rankwinnergrupiki9 = "", rankwinnergrupiki10 = "";
    public string rankclaimgrupbir1 = "", rankclaimgrupbir2 = "", rankclaimgrupbir3 = "", rankclaimgrupbir4 = "", rankclaimgrupbir5 = "", rankclaimgrupbir6 = "", rankclaimgrupbir7 = "", rankclaimgrupbir8 = "", rankclaimgrupbir9 = "", rankclaimgrupbir10 = "";
    public string rankclaimgrupiki1 = "", rankclaimgrupiki2 = "", rankclaimgrupiki3 = "", rankclaimgrupiki4 = "", rankclaimgrupiki5 = "", rankclaimgrupiki6 = "", rankclaimgrupiki7 = "", rankclaimgrupiki8 = "", rankclaimgrupiki9 = "", rankclaimgrupiki10 = "";
    public string ranklevelgrupbir1 = "", ranklevelgrupbir2 = "", ranklevelgrupbir3 = "", ranklevelgrupbir4 = "", ranklevelgrupbir5 = "", ranklevelgrupbir6 = "", ranklevelgrupbir7 = "", ranklevelgrupbir8 = "", ranklevelgrupbir9 = "", ranklevelgrupbir10 = "";
    public string ranklevelgrupiki1 = "", ranklevelgrupiki2 = "", ranklevelgrupiki3 = "", ranklevelgrupiki4 = "", ranklevelgrupiki5 = "", ranklevelgrupiki6 = "", ranklevelgrupiki7 = "", ranklevelgrupiki8 = "", ranklevelgrupiki9 = "", ranklevelgrupiki10 = "";
    public string rankrefbtcgrupbir1 = "", rankrefbtcgrupbir2 = "", rankrefbtcgrupbir3 = "", rankrefbtcgrupbir4 = "", rankrefbtcgrupbir5 = "", rankrefbtcgrupbir6 = "", rankrefbtcgrupbir7 = "", rankrefbtcgrupbir8 = "", rankrefbtcgrupbir9 = "", rankrefbtcgrupbir10 = "";
    public string rankrefbtcgrupiki1 = "", rankrefbtcgrupiki2 = "", rankrefbtcgrupiki3 = "", rankrefbtcgrupiki4 = "", rankrefbtcgrupiki5 = "", rankrefbtcgrupiki6 = "", rankrefbtcgrupiki7 = "", rankrefbtcgrupiki8 = "", rankrefbtcgrupiki9 = "", rankrefbtcgrupiki10 = "";
    public string rankrefmembergrupbir1 = "", rankrefmembergrupbir2 = "", rankrefmembergrupbir3 = "", rankrefmembergrupbir4 = "", rankrefmembergrupbir5 = "", rankrefmembergrupbir6 = "", rankrefmembergrupbir7 = "", rankrefmembergrupbir8 = "", rankrefmembergrupbir9 = "", rankrefmembergrupbir10 = "";
    public string rankrefmembergrupiki1 = "", rankrefmembergrupiki2 = "", rankrefmembergrupiki3 = "", rankrefmembergrupiki4 = "", rankrefmembergrupiki5 = "", rankrefmembergrupiki6 = "", rankrefmembergrupiki7 = "", rankrefmembergrupiki8 = "", rankrefmembergrupiki9 = "", rankrefmembergrupiki10 = "";
    public int withdrawlimitint, withdrawkesintiint;
    public int withdrawyazilanint;
    public int withdrawkalanbakiye, withdrawclaimsayisi;

    // Notice that the settings file could not be read (the store runs read-only this session).
    public Panel eksayfaayarokunamadi = null!;

    // At start: the version, the two advert pacers, then the start-up gate.
    protected override void OnStart()
    {
        var host = RequiredHost;
        appversion = host.Services.App.Version;
        baglaversion.Text = "v." + appversion;

        // The pacers live outside the scene and outlive its reloads; the pages that read them rely on both.
        reklam1bagla = Pacer(host, ReklamInterstitial.NodeName);
        reklam2bagla = Pacer(host, ADSkivravideo.NodeName);

        SavedCredentials.MoveOldPassword(host.Services);
        if (host.Services.Preferences.WasDamaged) SavedNameRepair(host);
        if (host.Services.Preferences.ReadOnly) ShellPopupsDesign.ShowUnreadSettings(this, host.Services.Preferences.Folder);
        StartFlow(serverbakimkontrol);
    }

    // The settings file was damaged and set aside: the saved account's name is taken back from the
    // protected store, which keeps it beside the password; with no name anywhere the player is told.
    private void SavedNameRepair(GameHost host)
    {
        if (kayitlikullanici.Length > 0) return;
        // With no name on record, the account the protected store holds is the newer one.
        if (SavedCredentials.NewerAccount(host.Services) is { UserName: var name })
        {
            kayitlikullanici = name;
            RepairLine("the saved settings were damaged; the saved account's name was taken back from the protected store: " + name);
            return;
        }
        if (SavedCredentials.PendingRegistration(host.Services) is not null)
        {
            RepairLine("the saved settings were damaged; a registration in progress is taken up from the protected store");
            return;
        }
        RepairLine("the saved settings were damaged and no store holds a saved account; starting as new");
        ShellPopupsDesign.ShowLostData(this);
    }

    private static Node Pacer(GameHost host, string name) =>
        host.Find(name) ?? throw new InvalidOperationException($"advert pacer {name} is missing");

    // Per frame: the withdrawal amount preview, the no-internet popup, then the unreachable-service
    // bar, which gives way to that popup: with no connection at all the popup says it better.
    protected override void OnTick(float dt)
    {
        WithdrawPreview();
        WithdrawAddressCheck();
        var host = RequiredHost;
        eksayfanetyok.Active = host.Services.Reachability.Current == NetworkReachability.NotReachable;
        var unreachable = !eksayfanetyok.Active && Unreachable.Showing(host.Clock.Seconds);
        if (unreachable && !sunucuyokbar.Active) sunucuyokadres.Text = ServiceOutage.ForDisplay(serverURL);
        sunucuyokbar.Active = unreachable;
        TickClaimAlert();
    }

    // The typed amount is previewed as bitcoin; an empty or unparsable text leaves the last preview.
    private void WithdrawPreview()
    {
        if (!sayfawithdraw.Active) return;
        var text = withdrawyazilangir.Text;
        if (text.Length == 0 || !ReplyReaders.TryParseInt32(text, out var amount)) return;
        withdrawyazilanint = amount;
        withdrawyazilantext.Text = AmountText.Format(amount) + " BTC";
    }
}
