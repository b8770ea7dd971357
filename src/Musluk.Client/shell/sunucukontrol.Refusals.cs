#pragma warning disable CS8981 // the controller keeps its given lower-case name

using System.Runtime.CompilerServices;
using Musluk.Engine.Flows;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

// The service's refusals that come as an empty list, and the waiting messages of the login chain.
public partial class sunucukontrol
{
    public const string RequestRefusedText = "The service did not accept the request. Please try again in a few minutes.";
    public const string SavedPasswordRefusedText = "Your saved password was not accepted. Log in with your password.";
    public const string SavedDataLostText = "Musluk could not read its saved data, so it starts as new.";

    /// <summary>The refusal of a request that came as an empty list.</summary>
    public Panel eksayfaistekreddedildi = null!;

    /// <summary>The saved password refused at the automatic login; the login screen has the name.</summary>
    public Panel eksayfasifrereddedildi = null!;

    /// <summary>Under the loading overlay's card: why the wait goes on (empty while there is nothing to say).</summary>
    public Label loadinggolgemesaj = null!;

    /// <summary>The card behind <see cref="loadinggolgemesaj"/>, shown while it has something to say.</summary>
    public Image loadinggolgemesajkart = null!;

    /// <summary>
    /// An empty list where the flow needs a record: the service refused the request (throttled, the
    /// password, a lock). The overlay goes and the player is told, so nothing waits for good.
    /// </summary>
    private void IstekReddedildi()
    {
        loadinggolge.SetActive(false);
        BeklemeBitti();
        eksayfaistekreddedildi.SetActive(true);
    }

    /// <summary>
    /// A message for a wait of the login chain, written where the player looks: the loading
    /// screen's caption and, over the login screen, under the overlay's card.
    /// </summary>
    private void BeklemeYazisi(string text)
    {
        altloadingtext.Text = text;
        loadinggolgemesaj.Text = text;
        loadinggolgemesajkart.SetActive(true);
    }

    /// <summary>
    /// The service held the login chain back (throttled, or a refused list): the player reads
    /// <paramref name="message"/> where they look, and <paramref name="flow"/> asks again after the
    /// throttle's wait. The calling flow ends.
    /// </summary>
    private void SonraDene(Func<IEnumerable<FlowStep>> flow, string message, [CallerArgumentExpression(nameof(flow))] string name = "")
    {
        BeklemeYazisi(message);
        StartFlow(() => SonraDeneBekle(flow, name), name + " wait");
    }

    private IEnumerable<FlowStep> SonraDeneBekle(Func<IEnumerable<FlowStep>> flow, string name)
    {
        yield return Wait.Seconds(ThrottledLoginRetry);
        StartFlow(flow, name);
    }

    private void BeklemeBitti()
    {
        if (loadinggolgemesaj.Text.Length > 0 && string.Equals(altloadingtext.Text, loadinggolgemesaj.Text, StringComparison.Ordinal))
            altloadingtext.Text = ConnectingText;
        loadinggolgemesaj.Text = "";
        loadinggolgemesajkart.SetActive(false);
    }

    public const string ConnectingText = "Connecting...";
}
