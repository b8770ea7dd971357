using System.Collections.Frozen;

namespace Musluk.Client;

/// <summary>
/// Operations that act on the saved account or read its private figures: the service checks the
/// account's password, which travels in the field "sifre" after the operation's own fields.
/// </summary>
internal static class SavedPasswordOperations
{
    public static readonly FrozenSet<string> Codes = FrozenSet.Create(StringComparer.Ordinal,
    [
        "sayiyaz", "homegiris", "ustbakiye", "claimacisuser", "claimbas",
        "withdrawpast", "withdrawislem", "withdrawislemx", "maildegis", "hesaponayislem",
    ]);
}
