using Musluk.Engine.Testing;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// What the app keeps on a device between runs: the preference store and the protected store.
/// Two clients given the same folder are the same install started twice.
/// </summary>
internal sealed class DeviceData
{
    public MemoryPreferences Preferences { get; } = new();
    public MemoryProtectedStore Secrets { get; } = new();

    /// <summary>
    /// The device as a start finds it after the app on <paramref name="old"/> was stopped now: only
    /// what its stores had written.
    /// </summary>
    public static DeviceData AfterStop(DeviceData old)
    {
        ArgumentNullException.ThrowIfNull(old);
        var next = new DeviceData();
        foreach (var (key, value) in old.Preferences.SavedTexts) next.Preferences.SetString(key, value);
        foreach (var (key, value) in old.Preferences.SavedInts) next.Preferences.SetInt(key, value);
        next.Preferences.Flush();
        foreach (var (key, value) in old.Secrets.Values) next.Secrets.Set(key, value);
        return next;
    }

    public string SavedUserName => Preferences.GetString("playerusername");
    public string? SavedPassword => Secrets.Get("playersifre");
}
