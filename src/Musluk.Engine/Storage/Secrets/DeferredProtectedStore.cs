namespace Musluk.Engine.Storage.Secrets;

/// <summary>Serves from the store being chosen in the background; the first use waits for the choice.</summary>
public sealed class DeferredProtectedStore : IProtectedStore
{
    private readonly Task<IProtectedStore> _choice;

    public DeferredProtectedStore(Task<IProtectedStore> choice) => _choice = choice;

    public IProtectedStore Inner => _choice.GetAwaiter().GetResult();

    public string? Get(string key) => Inner.Get(key);
    public void Set(string key, string value) => Inner.Set(key, value);
    public void Delete(string key) => Inner.Delete(key);
    public void DeleteAll() => Inner.DeleteAll();
    public string Backend => Inner.Backend;
}
