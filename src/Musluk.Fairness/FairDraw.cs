using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Musluk.Fairness;

/// <summary>
/// The draw of a claim, 1 to 10000, from the seed pair and the claim's nonce alone: the same three
/// inputs always give the same draw, so a player holding the revealed server seed can redo it.
/// </summary>
public static class FairDraw
{
    public const int Lowest = 1;
    public const int Highest = 10000;

    /// <summary>
    /// 429,496 x 10,000: the largest multiple of 10,000 that fits below 2^32. A 4-byte number under
    /// it, taken mod 10,000, hits every remainder exactly 429,496 times; the 7,296 numbers at or
    /// above it are skipped, since keeping them would favour remainders 0 to 7,295.
    /// </summary>
    public const uint AcceptBelow = 4_294_960_000;

    /// <summary>
    /// The draw for <paramref name="nonce"/>: HMAC-SHA256 keyed by the server seed's hex text, over
    /// "client:nonce" (then "client:nonce:1", ":2", ... while a block yields nothing), read as eight
    /// big-endian 4-byte numbers; the first under <see cref="AcceptBelow"/> gives (u mod 10000) + 1.
    /// </summary>
    public static int Roll(string serverSeed, string clientSeed, long nonce)
        => Trace(serverSeed, clientSeed, nonce, static u => u >= AcceptBelow).Draw;

    /// <summary>
    /// The draw with the round and chunk that gave it, under a chosen rejection rule. Only the rule
    /// of <see cref="Roll"/> is fair; another one lets tests reach the later rounds, which the real
    /// rule needs about once in 10^46 draws.
    /// </summary>
    internal static DrawTrace Trace(string serverSeed, string clientSeed, long nonce, Func<uint, bool> rejected)
    {
        ServerSeed.Require(serverSeed, nameof(serverSeed));
        ClientSeed.Require(clientSeed, nameof(clientSeed));
        ArgumentOutOfRangeException.ThrowIfNegative(nonce);

        var key = Encoding.UTF8.GetBytes(serverSeed);
        var stem = clientSeed + ":" + nonce.ToString(CultureInfo.InvariantCulture);
        for (long round = 0; ; round++)
        {
            var message = round == 0 ? stem : stem + ":" + round.ToString(CultureInfo.InvariantCulture);
            var block = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(message));
            if (FromBlock(block, rejected) is { } picked)
            {
                return new DrawTrace(picked.Draw, round, picked.Chunk);
            }
        }
    }

    /// <summary>
    /// The draw from one 32-byte block: its first 4-byte big-endian number that the rule keeps,
    /// mapped to 1..10000, with that number's place (0 to 7); null when the rule rejects all eight.
    /// </summary>
    internal static (int Draw, int Chunk)? FromBlock(ReadOnlySpan<byte> block, Func<uint, bool> rejected)
    {
        if (block.Length != 32) throw new ArgumentException("A block is 32 bytes.", nameof(block));
        for (var chunk = 0; chunk < 8; chunk++)
        {
            var u = BinaryPrimitives.ReadUInt32BigEndian(block.Slice(chunk * 4, 4));
            if (!rejected(u)) return ((int)(u % Highest) + 1, chunk);
        }
        return null;
    }
}

/// <summary>A draw with the round (0 for the plain message) and the 4-byte chunk (0 to 7) it came from.</summary>
internal readonly record struct DrawTrace(int Draw, long Round, int Chunk);
