/*
 * Holds the URL paths that features pair with an operation name and a handler when they fill the
 * operation table. Several operations may share one path, as the four withdrawal ones do. The
 * client posts to these exact strings, so changing one cuts it off.
 */
namespace Musluk.Service.Features;

/// <summary>The script paths the client posts to.</summary>
internal static class Scripts
{
    public const string Gate = "/menuilkgiris.php";
    public const string Session = "/menucokluhesap.php";
    public const string Home = "/menuhome.php";
    public const string Balance = "/menuustbakiyeyenile.php";
    public const string Claim = "/menuclaim.php";
    public const string ClaimAction = "/menuclaimislem.php";
    public const string Rank = "/menurank.php";
    public const string Withdraw = "/menuwithdraw.php";
    public const string News = "/menunews.php";
    public const string Register = "/menuregister.php";
    public const string Confirm = "/menuhesaponay.php";
    public const string Account = "/menubilgidegis.php";
    public const string RecoveryCheck = "/mailgonderkontrol.php";
    public const string RecoverySend = "/mailgonder.php";
}
