namespace Musluk.Client;

/// <summary>
/// Operations that act on the saved account or read its private figures: the service checks the
/// account's password, which travels in the field "sifre" after the operation's own fields.
/// </summary>
internal static class SavedPasswordOperations
{
    // A plain set: a handful of codes need no frozen one, whose library would load at the first request.
    public static readonly IReadOnlySet<string> Codes = new HashSet<string>(StringComparer.Ordinal)
    {
        "sayiyaz", "homegiris", "ustbakiye", "claimacisuser", "claimbas",
        "withdrawpast", "withdrawislem", "withdrawislemx", "maildegis", "hesaponayislem",
        "claimtohum", "claimtohumdegis", "claimtohumyenile", "claimtohumacik",
    };
}
