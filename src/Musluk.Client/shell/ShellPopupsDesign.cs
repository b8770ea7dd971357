namespace Musluk.Client;

/// <summary>The popups of the shell itself; the no-internet notice is the topmost of all.</summary>
internal static class ShellPopupsDesign
{
    public static void Build(sunucukontrol c, Musluk.Engine.Nodes.Node popups)
    {
        c.eksayfanetyok = DesignKit.Message(popups, "eksayfanetyok", "No Internet",
            "There is no internet connection. Please check your connection; the game goes on by itself as soon as it is back.");
    }
}
