using System.Numerics;
using System.Runtime.CompilerServices;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The screen design's colours and shared sizes, and the close-button behaviour; the builders
/// that place nodes are in <see cref="Ui"/>.
/// </summary>
internal static class DesignKit
{
    /// <summary>The top bar's height; the page area starts below it.</summary>
    public const float TopBarHeight = 120;

    public static readonly Rgba Backdrop = Rgba.Hex("#0B1020");
    public static readonly Rgba Surface = Rgba.Hex("#121A2E");
    public static readonly Rgba Card = Rgba.Hex("#18223A");
    public static readonly Rgba CardInner = Rgba.Hex("#0F1627");
    public static readonly Rgba Line = Rgba.Hex("#2B3A5C");
    public static readonly Rgba Cyan = Rgba.Hex("#88FFFF");
    public static readonly Rgba Tip = Rgba.Hex("#00CFFF");
    public static readonly Rgba Yellow = Rgba.Hex("#FFFF00");
    public static readonly Rgba Ink = Rgba.Hex("#E6F0FF");
    public static readonly Rgba Muted = Rgba.Hex("#8A93A8");
    public static readonly Rgba Danger = Rgba.Hex("#FF6B6B");
    public static readonly Rgba Good = Rgba.Hex("#7CFF9B");
    public static readonly Rgba Accent = Rgba.Hex("#1F7A8C");
    public static readonly Rgba Neutral = Rgba.Hex("#2A3550");
    public static readonly Rgba Dim = Rgba.Hex("#000000B4");

    /// <summary>Makes <paramref name="button"/> hide <paramref name="target"/> when pressed.</summary>
    public static void BindBack(Button button, Node target)
    {
        var back = Back(button, target);
        button.Bind(back.eksayfabacktikla);
    }

    /// <summary>Attaches (or reuses) the close-button behaviour on <paramref name="button"/>, aimed at <paramref name="target"/>.</summary>
    public static eksayfaback Back(Node button, Node target)
    {
        var back = button.GetComponent<eksayfaback>() ?? button.AddComponent(new eksayfaback());
        back.kapancaksayfa = target;
        return back;
    }
}
