using Musluk.Engine.Platform;

namespace Musluk.Client;

/// <summary>
/// The saved account: the user name in the preference store, the password only in the protected
/// store. The password is never written to a log.
/// </summary>
public static class SavedCredentials
{
    public static string UserName(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.Preferences.GetString(PreferenceKeys.playerusername);
    }

    public static void SetUserName(PlatformServices services, string userName)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Preferences.SetString(PreferenceKeys.playerusername, userName);
    }

    /// <summary>The saved password, empty when there is none.</summary>
    public static string Password(PlatformServices services)
    {
        MoveOldPassword(services);
        return services.Secrets.Get(PreferenceKeys.playersifre) ?? "";
    }

    public static void SetPassword(PlatformServices services, string password)
    {
        MoveOldPassword(services);
        services.Secrets.Set(PreferenceKeys.playersifre, password);
    }

    /// <summary>
    /// Saves a new account on the device as one step: the password first, then the name, then both
    /// stores are flushed. False when the password could not be written; the caller keeps the
    /// account's state as it was and tells the player.
    /// </summary>
    public static bool Save(PlatformServices services, string userName, string password)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!SavePassword(services, password)) return false;
        SetUserName(services, userName);
        services.Preferences.Flush();
        return true;
    }

    /// <summary>Replaces the saved password; false when it could not be written.</summary>
    public static bool SavePassword(PlatformServices services, string password)
    {
        ArgumentNullException.ThrowIfNull(services);
        SetPassword(services, password);
        return services.Secrets.Get(PreferenceKeys.playersifre) == password;
    }

    /// <summary>
    /// Older installs kept the password in the plain store: it is moved to the protected store
    /// (replacing what is there, since a plain value is only ever written by an older version) and
    /// removed from the plain file.
    /// </summary>
    public static void MoveOldPassword(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var prefs = services.Preferences;
        if (!prefs.HasKey(PreferenceKeys.playersifre)) return;
        services.Secrets.Set(PreferenceKeys.playersifre, prefs.GetString(PreferenceKeys.playersifre));
        prefs.DeleteKey(PreferenceKeys.playersifre);
        prefs.Flush();
    }

    /// <summary>Delete-all: empties the preference store and the saved password.</summary>
    public static void DeleteAll(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Preferences.DeleteAll();
        services.Secrets.Delete(PreferenceKeys.playersifre);
    }
}
