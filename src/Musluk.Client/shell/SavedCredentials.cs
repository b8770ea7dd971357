using Musluk.Engine.Platform;
using Musluk.Engine.Storage;

namespace Musluk.Client;

/// <summary>
/// The saved account: the user name in the preference store, the password only in the protected
/// store. The password is kept together with the name it belongs to, written in one step, so a
/// password is only ever given out for its own name: a crash between the two stores, a write that
/// failed or a name changed on its own leave a name whose password counts as unreadable (the
/// login screen asks for it) rather than a name paired with another account's password. Saving
/// another account keeps the previous name's pair beside it until the new name is on disk. The
/// password is never written to a log.
/// </summary>
public static class SavedCredentials
{
    // Beside "playersifre" in the protected store: whose password it is, and the pair saved before it.
    private const string Owner = PreferenceKeys.playersifre + ".user";
    private const string Prior = PreferenceKeys.playersifre + ".prior";
    private const string PriorOwner = PreferenceKeys.playersifre + ".prior.user";

    // A new password sent to the service whose answer has not been seen yet, with its name.
    private const string Pending = PreferenceKeys.playersifre + ".pending";
    private const string PendingOwner = PreferenceKeys.playersifre + ".pending.user";

    // A guest account asked of the service whose answer has not been seen yet.
    private const string Registering = PreferenceKeys.playersifre + ".register";
    private const string RegisteringName = PreferenceKeys.playersifre + ".register.user";
    private const string RegisteringCode = PreferenceKeys.playersifre + ".register.code";

    public static string UserName(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.Preferences.GetString(PreferenceKeys.playerusername);
    }

    /// <summary>Sets the saved name alone; the saved password then serves only if it belongs to that name.</summary>
    public static void SetUserName(PlatformServices services, string userName)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Preferences.SetString(PreferenceKeys.playerusername, userName);
    }

    /// <summary>
    /// The saved password of the saved name; "" when there is none or it cannot be read on this
    /// device this session (the store does not answer, its file cannot be read, or the password
    /// found belongs to another name).
    /// </summary>
    public static string Password(PlatformServices services)
    {
        MoveOldPassword(services);
        var plain = services.Preferences.GetString(PreferenceKeys.playersifre);
        if (plain.Length > 0) return plain; // an old copy whose move has not been written yet
        return PasswordOf(services.Secrets, UserName(services)) ?? "";
    }

    /// <summary>Replaces the saved name's password, ignoring whether it was written (see <see cref="SavePassword"/>).</summary>
    public static void SetPassword(PlatformServices services, string password) => SavePassword(services, password);

    /// <summary>
    /// Saves an account on the device as one step: the password with its name first, then the name
    /// in the preferences, both forced to disk. False when either could not be written: what did not
    /// go out stays pending and is retried at the next frame and every later save; the caller keeps
    /// the account's state as it was and tells the player.
    /// </summary>
    public static bool Save(PlatformServices services, string userName, string password)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        MoveOldPassword(services);
        var secrets = services.Secrets;
        var current = UserName(services);
        var changes = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [PreferenceKeys.playersifre] = password,
            [Owner] = userName,
        };
        // The name on record keeps its pair until the preferences name the new one on disk.
        if (!string.Equals(current, userName, StringComparison.Ordinal) && PasswordOf(secrets, current) is { } kept)
        {
            changes[Prior] = kept;
            changes[PriorOwner] = current;
        }
        else
        {
            changes[Prior] = null;
            changes[PriorOwner] = null;
        }
        changes[Pending] = null;
        changes[PendingOwner] = null;
        if (!secrets.Update(changes)) return false;
        SetUserName(services, userName);
        if (!services.Preferences.Flush()) return false;
        // A registration in progress is settled only once its name is on disk too: a stop between
        // the two writes leaves it pending, and the next start logs in to it.
        DropPendingRegistration(services);
        return true;
    }

    /// <summary>Replaces the saved name's password; false when it could not be written (it stays pending).</summary>
    public static bool SavePassword(PlatformServices services, string password)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(password);
        MoveOldPassword(services);
        var name = UserName(services);
        var changes = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [PreferenceKeys.playersifre] = password,
            [Owner] = name,
        };
        if (string.Equals(services.Secrets.Get(PriorOwner), name, StringComparison.Ordinal))
        {
            changes[Prior] = null;
            changes[PriorOwner] = null;
        }
        changes[Pending] = null;
        changes[PendingOwner] = null;
        return services.Secrets.Update(changes);
    }

    /// <summary>
    /// Writes <paramref name="password"/> as the saved name's pending password before it is sent to
    /// the service, so that whichever of the two the service ends up holding, the device has it.
    /// False when it could not be written; then the change must not be sent.
    /// </summary>
    public static bool SetPendingPassword(PlatformServices services, string password)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(password);
        return Write(services.Secrets, (Pending, password), (PendingOwner, UserName(services)));
    }

    /// <summary>The saved name's pending password, or null.</summary>
    public static string? PendingPassword(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var secrets = services.Secrets;
        return string.Equals(secrets.Get(PendingOwner), UserName(services), StringComparison.Ordinal)
            ? secrets.Get(Pending)
            : null;
    }

    /// <summary>Forgets the pending password: the service kept the current one.</summary>
    public static bool DropPendingPassword(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Secrets.Get(Pending) is null && services.Secrets.Get(PendingOwner) is null) return true;
        return Write(services.Secrets, (Pending, null), (PendingOwner, null));
    }

    /// <summary>
    /// Forgets the saved password but keeps the name, which the login screen then offers: the
    /// service refused the password, not the account.
    /// </summary>
    public static bool ForgetPassword(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var changes = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [PreferenceKeys.playersifre] = null,
            [Owner] = null,
            [Prior] = null,
            [PriorOwner] = null,
        };
        ClearPending(changes);
        return services.Secrets.Update(changes);
    }

    /// <summary>
    /// The account saved after the one on record whose name never reached the preferences (a stop
    /// between the two writes of <see cref="Save"/>), or null.
    /// </summary>
    public static (string UserName, string Password)? NewerAccount(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var secrets = services.Secrets;
        if (secrets.Get(Owner) is not { Length: > 0 } owner || secrets.Get(PreferenceKeys.playersifre) is not { } password) return null;
        return string.Equals(owner, UserName(services), StringComparison.Ordinal) ? null : (owner, password);
    }

    /// <summary>A guest account the device asked the service for, not yet known to have been made.</summary>
    public readonly record struct Registration(string UserName, string Password, string ReferrerCode);

    /// <summary>
    /// Writes the generated account as pending before it is sent, so that a stop at any moment
    /// leaves either no account or one the next start can log in to. False when it could not be
    /// written; then the account must not be asked for.
    /// </summary>
    public static bool SetPendingRegistration(PlatformServices services, Registration registration)
    {
        ArgumentNullException.ThrowIfNull(services);
        return Write(services.Secrets,
            (Registering, registration.Password), (RegisteringName, registration.UserName), (RegisteringCode, registration.ReferrerCode));
    }

    /// <summary>The registration in progress, or null.</summary>
    public static Registration? PendingRegistration(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var secrets = services.Secrets;
        if (secrets.Get(RegisteringName) is not { Length: > 0 } name || secrets.Get(Registering) is not { } password) return null;
        return new Registration(name, password, secrets.Get(RegisteringCode) ?? "");
    }

    /// <summary>Forgets the registration in progress: the service has no such account.</summary>
    public static bool DropPendingRegistration(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Secrets.Get(RegisteringName) is null && services.Secrets.Get(Registering) is null) return true;
        return Write(services.Secrets, (Registering, null), (RegisteringName, null), (RegisteringCode, null));
    }

    // One commit of the protected store: every key given, a null removing it.
    private static bool Write(IProtectedStore secrets, params (string Key, string? Value)[] changes)
    {
        var update = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in changes) update[key] = value;
        return secrets.Update(update);
    }

    private static void ClearPending(Dictionary<string, string?> changes)
    {
        changes[Pending] = null;
        changes[PendingOwner] = null;
        changes[Registering] = null;
        changes[RegisteringName] = null;
        changes[RegisteringCode] = null;
    }

    /// <summary>
    /// Older installs kept the password in the plain store: it is moved to the protected store as
    /// the saved name's password (replacing what is there, since a plain value is only ever written
    /// by an older version), and removed from the plain file only once the protected copy is written.
    /// </summary>
    public static void MoveOldPassword(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var prefs = services.Preferences;
        if (!prefs.HasKey(PreferenceKeys.playersifre)) return;
        var secrets = services.Secrets;
        var plain = prefs.GetString(PreferenceKeys.playersifre);
        var name = UserName(services);
        // Once the copy is made and only its write is waiting, a read leaves the retry to the flushes.
        var copied = string.Equals(secrets.Get(PreferenceKeys.playersifre), plain, StringComparison.Ordinal)
            && string.Equals(secrets.Get(Owner), name, StringComparison.Ordinal);
        var written = copied
            ? secrets.Flush()
            : secrets.Update(new Dictionary<string, string?>(StringComparer.Ordinal)
            {
                [PreferenceKeys.playersifre] = plain,
                [Owner] = name,
                [Prior] = null,
                [PriorOwner] = null,
            });
        if (!written) return;
        prefs.DeleteKey(PreferenceKeys.playersifre);
        prefs.Flush();
    }

    /// <summary>Delete-all: empties the preference store and every saved secret, wherever it is kept.</summary>
    public static void DeleteAll(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Preferences.DeleteAll();
        services.Secrets.DeleteAll();
    }

    /// <summary>
    /// The password saved for <paramref name="name"/>, or null. A password saved before names were
    /// kept beside it (no owner) counts as the saved name's.
    /// </summary>
    private static string? PasswordOf(IProtectedStore secrets, string name)
    {
        if (secrets.Get(PreferenceKeys.playersifre) is { } password)
        {
            var owner = secrets.Get(Owner);
            if (owner is null || string.Equals(owner, name, StringComparison.Ordinal)) return password;
        }
        return string.Equals(secrets.Get(PriorOwner), name, StringComparison.Ordinal) ? secrets.Get(Prior) : null;
    }
}
