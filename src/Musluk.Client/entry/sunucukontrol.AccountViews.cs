#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;

namespace Musluk.Client;

public partial class sunucukontrol
{
    /// <summary>The account page's views: a guest account has no e-mail.</summary>
    internal IEnumerable<FlowStep> hesaponaylamakontrol()
    {
        var guest = string.Equals(accountmailst, NoMail, StringComparison.Ordinal);
        kayitsizbildirimicon.Active = guest;
        kayitsizaccount.Active = guest;
        kayitliaccount.Active = !guest;
        yield return Wait.Frame;
    }

    /// <summary>What the service reports as the e-mail of an account without one.</summary>
    public const string NoMail = "No E-Mail";
}
