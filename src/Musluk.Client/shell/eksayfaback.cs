#pragma warning disable CS8981 // the component keeps its given lower-case name
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>The close button of a popup or page: it hides its target and touches nothing else.</summary>
public sealed class eksayfaback : Component
{
    public Node? kapancaksayfa;

    public void eksayfabacktikla() => kapancaksayfa?.SetActive(false);
}
