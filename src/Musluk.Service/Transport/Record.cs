using System.Text.Json.Serialization;

namespace Musluk.Service.Transport;

/// <summary>
/// One element of a record reply; member names are those the client reads. Unset members are left out.
/// </summary>
internal sealed class Record
{
    public int? version { get; set; }
    public int? bakimda { get; set; }
    public int? reklam1tesal { get; set; }
    public int? reklam2kivra { get; set; }
    public int? claimdeger { get; set; }
    public int? odemelimit { get; set; }
    public int? odemekesinti { get; set; }
    public string? odemesaat { get; set; }
    public int? kayitli { get; set; }
    public int? totalbtc { get; set; }
    public int? totalrefbtc { get; set; }
    public int? totalclaim { get; set; }
    public string? username { get; set; }
    public string? password { get; set; }
    public string? mail { get; set; }
    public string? referrercode { get; set; }
    public int? referrersayi { get; set; }
    public int? referrerbtc { get; set; }
    public string? referrersahip { get; set; }
    public int? bitcointoplam { get; set; }
    public int? bitcoin { get; set; }
    [JsonPropertyName("EXP")]
    public int? exp { get; set; }
    public int? claimbasmasayisi { get; set; }
    public int? banlandi { get; set; }
    public int? oturumno { get; set; }
    public int? sonclaimsaniye { get; set; }
    public int? pastclaim1 { get; set; }
    public int? pastclaim2 { get; set; }
    public int? pastclaim3 { get; set; }
    public int? pastclaim4 { get; set; }
    public int? pastclaim5 { get; set; }
    /// <summary>The draw the service has dealt for the player's next claim.</summary>
    public int? siradakisayi { get; set; }
    /// <summary>The seed pair: its number, its commitment, client seed, credited claims and (once revealed) server seed.</summary>
    public int? tohumno { get; set; }
    public string? tohumtaahhut { get; set; }
    public string? istemcitohum { get; set; }
    public int? nonce { get; set; }
    public string? sunucutohum { get; set; }
    /// <summary>A revealed pair's claims as "nonce:draw", comma separated, in nonce order.</summary>
    public string? cekilisler { get; set; }
    /// <summary>The pair and nonce the dealt draw comes from; unset for a draw dealt before seed pairs.</summary>
    public string? siradakitaahhut { get; set; }
    public string? siradakitohum { get; set; }
    public int? siradakinonce { get; set; }
    public string? withdraw1gun { get; set; }
    public string? withdraw2gun { get; set; }
    public string? withdraw3gun { get; set; }
    public int? withdraw1btc { get; set; }
    public int? withdraw2btc { get; set; }
    public int? withdraw3btc { get; set; }
    /// <summary>Each past withdrawal's state for the player: pending, approved, sent or rejected.</summary>
    public string? withdraw1durum { get; set; }
    public string? withdraw2durum { get; set; }
    public string? withdraw3durum { get; set; }
    /// <summary>The operator's reason of a rejected withdrawal.</summary>
    public string? withdraw1neden { get; set; }
    public string? withdraw2neden { get; set; }
    public string? withdraw3neden { get; set; }
    /// <summary>The transaction id of a sent withdrawal.</summary>
    public string? withdraw1txid { get; set; }
    public string? withdraw2txid { get; set; }
    public string? withdraw3txid { get; set; }
    /// <summary>The service's bitcoin network when it is not the main one ("test", "regtest").</summary>
    public string? odemeagi { get; set; }
    /// <summary>The explorer's address of a transaction, with {txid} where its id goes; left out when none is set.</summary>
    public string? odemetxlink { get; set; }
    public string? haber { get; set; }
    public string? tarih { get; set; }

    /// <summary>A 64-bit figure as the client's 32-bit field: clamped, never wrapped.</summary>
    public static int Clamp(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Record[]))]
internal sealed partial class RecordJson : JsonSerializerContext;
