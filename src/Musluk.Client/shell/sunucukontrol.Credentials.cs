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

    /// <summary>Saves a new account's name and password together; false when the password could not be written.</summary>
    internal bool kimlikkaydet(string kullanici, string sifre) => SavedCredentials.Save(RequiredHost.Services, kullanici, sifre);

    /// <summary>Replaces the saved password; false when it could not be written.</summary>
    internal bool sifrekaydet(string sifre) => SavedCredentials.SavePassword(RequiredHost.Services, sifre);

    /// <summary>Delete-all of the preference store, the saved password included.</summary>
    internal void tumkayitlarisil() => SavedCredentials.DeleteAll(RequiredHost.Services);
}
