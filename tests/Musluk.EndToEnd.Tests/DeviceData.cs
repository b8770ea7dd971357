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

    public string SavedUserName => Preferences.GetString("playerusername");
    public string? SavedPassword => Secrets.Get("playersifre");
}
