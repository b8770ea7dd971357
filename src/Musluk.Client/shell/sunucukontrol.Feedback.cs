#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Widgets;

namespace Musluk.Client;

// A press that cannot go ahead still answers: a form sent with a field left empty puts the
// caret in that field, so no button does nothing the player can see.
public partial class sunucukontrol
{
    /// <summary>Focuses the first empty one of <paramref name="fields"/>; answers whether there was one.</summary>
    internal bool FocusEmpty(params InputField[] fields)
    {
        foreach (var f in fields)
        {
            if (f.Text.Length > 0) continue;
            RequiredHost.Input.Focus(f);
            return true;
        }
        return false;
    }
}
