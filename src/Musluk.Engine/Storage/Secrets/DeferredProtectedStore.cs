namespace Musluk.Engine.Storage.Secrets;

/// <summary>The store the choice made, and how to empty the stores it did not choose (delete-all).</summary>
public sealed record StoreChoice(IProtectedStore Store, Action EraseOthers);

/// <summary>Serves from the store being chosen in the background; the first use waits for the choice.</summary>
public sealed class DeferredProtectedStore : IProtectedStore
{
    private readonly Task<StoreChoice> _choice;

    public DeferredProtectedStore(Task<StoreChoice> choice) => _choice = choice;

    public IProtectedStore Inner => _choice.GetAwaiter().GetResult().Store;

    public string? Get(string key) => Inner.Get(key);
    public bool Update(IReadOnlyDictionary<string, string?> changes) => Inner.Update(changes);
    public bool Set(string key, string value) => Inner.Set(key, value);
    public bool Delete(string key) => Inner.Delete(key);
    public bool Flush() => !_choice.IsCompleted || Inner.Flush();
    public bool Readable => Inner.Readable;
    public string Backend => Inner.Backend;

    public bool DeleteAll()
    {
        var choice = _choice.GetAwaiter().GetResult();
        var done = choice.Store.DeleteAll();
        choice.EraseOthers();
        return done;
    }
}
