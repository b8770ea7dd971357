#pragma warning disable CS8981 // the record keeps the service's lower-case name

namespace Musluk.Client;

/// <summary>
/// One element of a reply array. JSON members fill the field of the same name (exact case);
/// each operation sends only a few of them, the rest keep their initial values.
/// </summary>
public sealed class cekilcekbilgi
{
    public int id;
    public int version;
    public int bakimda;
    public int reklam1tesal;
    public int reklam2kivra;
    public int claimdeger;
    public int odemelimit;
    public int odemekesinti;
    public string odemesaat = "";
    public int reklam;
    public int kayitli;
    public int totalbtc;
    public int totalrefbtc;
    public int totalclaim;
    public string username = "";
    public string password = "";
    public string mail = "";
    public string referrercode = "";
    public int referrersayi;
    public int referrerbtc;
    public string referrersahip = "";
    public int bitcointoplam;
    public int bitcoin;
    public int EXP;
    public int claimbasmasayisi;
    public int hesapacilis;
    public int banlandi;
    public int oturumno;
    public int sonclaimsaniye;
    public int aktifsaniye;
    public int pastclaim1;
    public int pastclaim2;
    public int pastclaim3;
    public int pastclaim4;
    public int pastclaim5;
    public string withdraw1gun = "";
    public string withdraw2gun = "";
    public string withdraw3gun = "";
    public int withdraw1btc;
    public int withdraw2btc;
    public int withdraw3btc;
    public int mesaj;
    public string haber = "";
    public string tarih = "";
    public string adres = "";

    /// <summary>"claimacisuser": the draw the service dealt for the account's next claim; 0 when it deals none.</summary>
    public int siradakisayi;

    /// <summary>"withdrawpast": each row's state (pending, approved, sent, rejected), a rejection's reason, a sending's txid; empty from a service without them.</summary>
    public string withdraw1durum = "";
    public string withdraw2durum = "";
    public string withdraw3durum = "";
    public string withdraw1neden = "";
    public string withdraw2neden = "";
    public string withdraw3neden = "";
    public string withdraw1txid = "";
    public string withdraw2txid = "";
    public string withdraw3txid = "";
    /// <summary>"withdrawacis": the service's network when not the main one, and its explorer's transaction address with {txid}.</summary>
    public string odemeagi = "";
    public string odemetxlink = "";

    /// <summary>"claimacisuser" and "claimtohum": the pair the dealt draw comes from; empty for a draw dealt before seed pairs.</summary>
    public string siradakitaahhut = "";
    public string siradakitohum = "";
    public int siradakinonce;

    /// <summary>"claimtohum" and "claimtohumacik": a seed pair's number, commitment, client seed and nonce (credited claims).</summary>
    public int tohumno;
    public string tohumtaahhut = "";
    public string istemcitohum = "";
    public int nonce;

    /// <summary>"claimtohumacik": the revealed server seed and the pair's claims as "nonce:draw", comma separated.</summary>
    public string sunucutohum = "";
    public string cekilisler = "";
}
