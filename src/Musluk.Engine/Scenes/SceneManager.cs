using Musluk.Engine.Nodes;

namespace Musluk.Engine.Scenes;

/// <summary>
/// Named scene factories. Loading only records the next scene; the switch happens at the end of
/// the current frame, when the old tree and every flow of its components are destroyed.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Func<GameHost, Node>> _factories = new(StringComparer.Ordinal);
    private readonly GameHost _host;

    internal SceneManager(GameHost host) => _host = host;

    public string? Current { get; private set; }
    public string? Pending { get; private set; }

    /// <summary>Number of scene switches done so far.</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Func<GameHost, Node> build) => _factories[name] = build;

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_factories.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        Pending = name;
    }

    internal bool ApplyPending()
    {
        if (Pending is null) return false;
        var name = Pending;
        Pending = null;
        Switch(name);
        return true;
    }

    internal void Switch(string name)
    {
        var root = _factories[name](_host);
        _host.ReplaceSceneRoot(root);
        Current = name;
        LoadCount++;
    }
}
