#pragma warning disable CS8981 // the controller keeps its given lower-case name

namespace Musluk.Client;

public partial class sunucukontrol
{
    /// <summary>The saved user name ("playerusername"); empty when no user is saved.</summary>
    internal string kayitlikullanici
    {
        get => SavedCredentials.UserName(RequiredHost.Services);
        set => SavedCredentials.SetUserName(RequiredHost.Services, value);
    }

    /// <summary>The saved password ("playersifre", protected store).</summary>
    internal string kayitlisifre
    {
        get => SavedCredentials.Password(RequiredHost.Services);
        set => SavedCredentials.SetPassword(RequiredHost.Services, value);
    }

    /// <summary>Delete-all of the preference store, the saved password included.</summary>
    internal void tumkayitlarisil() => SavedCredentials.DeleteAll(RequiredHost.Services);
}
