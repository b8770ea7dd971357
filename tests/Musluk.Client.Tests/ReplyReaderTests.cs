/*
 * Pins down how the raw text of a reply is read as a verdict word, an integer or a list of
 * records. The readers report unusable text through their result: Verdict gives null when the
 * reply is shorter than the word, Integer gives 0, and Records gives null. Records first wraps the
 * bare array in an object, using the envelope opening it is given, and then fills the fields of
 * cekilcekbilgi by exact name. The last test therefore fixes the names, order and types of those
 * fields.
 */
using System.Reflection;

namespace Musluk.Client.Tests;

public class ReplyReaderTests
{
    /// <summary>
    /// Only the opening is a setting; the reader adds the closing brace, so "[]" becomes
    /// {"Items":[]}.
    /// </summary>
    private const string Envelope = "{\"Items\":";

    /// <summary>
    /// Only as many characters as the word has are compared, which is why "mail exists" matches
    /// "mail". The line break counts towards the length: "Dogru\n" has six characters and is simply
    /// not "Yanlis", while "Dogru" has five and gives null.
    /// </summary>
    [Theory]
    [InlineData("Dogru", "Dogru", true)]
    [InlineData("Dogru\n", "Dogru", true)]
    [InlineData("Dogru\n", "Yanlis", false)]
    [InlineData("Dogru", "Yanlis", null)] // shorter than the word: the flow ends at this test
    [InlineData("dogru\n", "Dogru", false)]
    [InlineData("Yan", "Yanlis", null)]
    [InlineData("", "mail", null)]
    [InlineData("mail exists\n", "mail", true)]
    [InlineData("user exists\n", "user", true)]
    [InlineData("reff\n", "reff", true)]
    [InlineData("İser\n", "user", false)] // no culture folding of the first letter
    public void Verdict_on_a_fixed_length_prefix(string reply, string word, bool? expected) =>
        Assert.Equal(expected, ReplyReaders.Verdict(reply, word));

    /// <summary>
    /// White space around the number and a leading sign are accepted, but no separators. Text that
    /// is no number and values beyond 32 bits give 0, so a caller cannot tell them from a real 0.
    /// </summary>
    [Theory]
    [InlineData("1766491200", 1766491200)]
    [InlineData("1766491200\n", 1766491200)]
    [InlineData("  42 \r\n", 42)]
    [InlineData("-17", -17)]
    [InlineData("+17", 17)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("12.5", 0)]
    [InlineData("1 000", 0)]
    [InlineData("1,000", 0)]
    public void Integer_reply(string reply, int expected) =>
        Assert.Equal(expected, ReplyReaders.Integer(reply));

    [Fact]
    public void Records_fill_fields_by_exact_name_and_leave_the_rest()
    {
        // The nested "yeni" matches no field and is skipped without spoiling the record, and the
        // empty object still counts as a second record.
        var items = ReplyReaders.Records(Envelope,
            """[{"bakimda":1,"version":"13","username":"ayse","EXP":250,"exp":9,"Bakimda":7,"yeni":{"x":[1]}},{}]""");

        Assert.NotNull(items);
        Assert.Equal(2, items.Length);
        var first = items[0];
        Assert.Equal(1, first.bakimda);          // the lower-case member, not "Bakimda"
        Assert.Equal(13, first.version);         // an integer sent as a JSON string
        Assert.Equal("ayse", first.username);
        Assert.Equal(250, first.EXP);            // "exp" is not "EXP"
        Assert.Equal("", first.mail);            // absent: initial value
        Assert.Equal(0, first.claimdeger);
        Assert.Equal("", items[1].haber);
    }

    /// <summary>
    /// A null text arrives as "" and a null number as 0, so a null member looks the same as an
    /// absent one.
    /// </summary>
    [Fact]
    public void A_null_member_reads_as_the_fields_initial_value()
    {
        var first = ReplyReaders.Records(Envelope, """[{"mail":null,"referrersahip":null,"bitcoin":null,"EXP":"12"}]""")![0];
        Assert.Equal(("", "", 0, 12), (first.mail, first.referrersahip, first.bitcoin, first.EXP));
    }

    /// <summary>
    /// An empty array is a valid reply with no records. It differs from the null of an unreadable
    /// one, and callers rely on that to recognise a refusal.
    /// </summary>
    [Theory]
    [InlineData("[]", 0)]
    [InlineData(" [ ]\n", 0)]
    [InlineData("[{\"haber\":\"a\"},{\"haber\":\"b\"}]", 2)]
    public void Record_arrays_that_parse(string reply, int count) =>
        Assert.Equal(count, ReplyReaders.Records(Envelope, reply)!.Length);

    /// <summary>
    /// One bad member or element rejects the whole reply: in [{"bakimda":0},null] the good first
    /// record is lost too.
    /// </summary>
    [Theory]
    [InlineData("Dogru\n")]                          // a verdict where records are expected
    [InlineData("")]
    [InlineData("{\"bakimda\":0}")]                  // an object, not an array
    [InlineData("[{\"bakimda\":0}")]                 // cut short
    [InlineData("[{\"bakimda\":0}]]")]               // trailing text
    [InlineData("[{\"bakimda\":1.5}]")]              // fraction for an integer
    [InlineData("[{\"bakimda\":\"bir\"}]")]          // text that is no integer
    [InlineData("[{\"bakimda\":2147483648}]")]       // beyond 32 bits
    [InlineData("[{\"bakimda\":true}]")]
    [InlineData("[{\"username\":5}]")]               // number for a text field
    [InlineData("[1]")]
    [InlineData("[null]")]                           // no record where one is expected
    [InlineData("[{\"bakimda\":0},null]")]
    [InlineData("null")]
    public void Replies_that_do_not_parse(string reply) =>
        Assert.Null(ReplyReaders.Records(Envelope, reply));

    [Fact]
    public void The_envelope_opening_is_the_setting()
    {
        Assert.Equal("{\"Items\":[]}", ReplyReaders.Envelope(Envelope, "[]"));
        // A setting naming another member leaves Items empty, so nothing is read.
        Assert.Empty(ReplyReaders.Records("{\"Liste\":", "[{\"bakimda\":1}]")!);
    }

    [Fact]
    public void Record_has_the_45_fields_in_order_then_the_dealt_draw_the_payout_members_and_the_seed_pairs()
    {
        string[] expected =
        [
            "id", "version", "bakimda", "reklam1tesal", "reklam2kivra", "claimdeger", "odemelimit", "odemekesinti",
            "odemesaat", "reklam", "kayitli", "totalbtc", "totalrefbtc", "totalclaim", "username", "password", "mail",
            "referrercode", "referrersayi", "referrerbtc", "referrersahip", "bitcointoplam", "bitcoin", "EXP",
            "claimbasmasayisi", "hesapacilis", "banlandi", "oturumno", "sonclaimsaniye", "aktifsaniye",
            "pastclaim1", "pastclaim2", "pastclaim3", "pastclaim4", "pastclaim5",
            "withdraw1gun", "withdraw2gun", "withdraw3gun", "withdraw1btc", "withdraw2btc", "withdraw3btc",
            "mesaj", "haber", "tarih", "adres", "siradakisayi",
            "withdraw1durum", "withdraw2durum", "withdraw3durum", "withdraw1neden", "withdraw2neden", "withdraw3neden",
            "withdraw1txid", "withdraw2txid", "withdraw3txid", "odemeagi", "odemetxlink",
            "siradakitaahhut", "siradakitohum", "siradakinonce", "tohumno", "tohumtaahhut", "istemcitohum", "nonce",
            "sunucutohum", "cekilisler",
        ];
        // Names listed here must be string fields and all others int. A new field needs an entry
        // in the expected list and, if it holds text, here as well.
        string[] texts = ["odemesaat", "username", "password", "mail", "referrercode", "referrersahip",
            "withdraw1gun", "withdraw2gun", "withdraw3gun", "haber", "tarih", "adres",
            "withdraw1durum", "withdraw2durum", "withdraw3durum", "withdraw1neden", "withdraw2neden", "withdraw3neden",
            "withdraw1txid", "withdraw2txid", "withdraw3txid", "odemeagi", "odemetxlink",
            "siradakitaahhut", "siradakitohum", "tohumtaahhut", "istemcitohum", "sunucutohum", "cekilisler"];

        // Reflection promises no order for GetFields, so the metadata token is used to put the
        // fields in the order of their declaration.
        var fields = typeof(cekilcekbilgi).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).ToArray();

        Assert.Equal(expected, fields.Select(f => f.Name));
        foreach (var f in fields)
            Assert.Equal(texts.Contains(f.Name) ? typeof(string) : typeof(int), f.FieldType);
    }
}
