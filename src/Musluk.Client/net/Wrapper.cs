namespace Musluk.Client;

/// <summary>The reply envelope: the reply array under the member <c>Items</c>.</summary>
public sealed class Wrapper<T>
{
    public T[] Items = [];
}
