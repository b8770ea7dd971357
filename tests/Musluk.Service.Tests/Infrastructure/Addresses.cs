/*
 * Makes accepted and refusable addresses for the withdrawal tests, each from a new random key or
 * random bytes, so a test can find its own row in the operator's list by address alone. NBitcoin
 * builds the ordinary kinds, and BadChecksum spoils one of those. The nested Bech32m encoder
 * builds the witness version 2 address by regrouping bytes into 5-bit values, adding a checksum
 * and mapping the values to characters.
 */
using NBitcoin;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>Bitcoin addresses made fresh for each run: valid main-network ones of every accepted kind, and ones to refuse.</summary>
public static class Addresses
{
    public static string Legacy() => new Key().PubKey.GetAddress(ScriptPubKeyType.Legacy, Network.Main).ToString();

    public static string ScriptHash() => new Key().PubKey.GetAddress(ScriptPubKeyType.SegwitP2SH, Network.Main).ToString();

    public static string SegwitV0() => new Key().PubKey.GetAddress(ScriptPubKeyType.Segwit, Network.Main).ToString();

    public static string Taproot() => new Key().PubKey.GetAddress(ScriptPubKeyType.TaprootBIP86, Network.Main).ToString();

    public static string Testnet() => new Key().PubKey.GetAddress(ScriptPubKeyType.Segwit, Network.TestNet).ToString();

    public static string TestnetLegacy() => new Key().PubKey.GetAddress(ScriptPubKeyType.Legacy, Network.TestNet).ToString();

    /// <summary>A well-formed main-network bech32m address of witness version 2, which no wallet spends yet.</summary>
    public static string WitnessV2() => Bech32m.Encode("bc", 2, RandomNumberGenerator(32));

    /// <summary>A valid address with one character changed, so its checksum fails.</summary>
    public static string BadChecksum()
    {
        var valid = Legacy();
        var last = valid[^1];
        // Swaps the last character for 'z', or for 'y' if it already is 'z', so the result always
        // differs. Both belong to the Base58 alphabet, which leaves the checksum as the thing that
        // fails.
        return valid[..^1] + (last == 'z' ? 'y' : 'z');
    }

    /// <summary>
    /// The method shares its name with the framework class, hence the full qualification in the
    /// call.
    /// </summary>
    private static byte[] RandomNumberGenerator(int length) => System.Security.Cryptography.RandomNumberGenerator.GetBytes(length);

    /// <summary>Segwit address encoding for versions 1 and up: 5-bit groups with the bech32m checksum.</summary>
    private static class Bech32m
    {
        private const string Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l";

        public static string Encode(string hrp, int version, byte[] program)
        {
            // The version goes in as a 5-bit value of its own, ahead of the regrouped program and
            // not packed with it.
            var data = new List<int> { version };
            data.AddRange(ToFiveBits(program));
            var checksum = Checksum(hrp, data);
            return hrp + "1" + string.Concat(data.Concat(checksum).Select(d => Charset[d]));
        }

        private static List<int> ToFiveBits(byte[] bytes)
        {
            var result = new List<int>();
            // The accumulator is never cleared: old high bits shift out, and only the low 12 or
            // fewer are still read.
            int accumulator = 0, bits = 0;
            foreach (var b in bytes)
            {
                accumulator = (accumulator << 8) | b;
                bits += 8;
                while (bits >= 5)
                {
                    bits -= 5;
                    result.Add((accumulator >> bits) & 31);
                }
            }
            if (bits > 0)
            {
                // Pads the remainder with zero bits on the right. The single byte 0xFF gives 31,
                // then the three bits left over become 28.
                result.Add((accumulator << (5 - bits)) & 31);
            }
            return result;
        }

        private static int[] Checksum(string hrp, List<int> data)
        {
            // The prefix enters as its high bits, a zero, then its low five bits: "bc" becomes 3,
            // 3, 0, 2, 3. The six trailing zeros hold the place of the checksum.
            var values = hrp.Select(c => c >> 5).Append(0).Concat(hrp.Select(c => c & 31)).Concat(data).Concat(new int[6]).ToList();
            // This constant is what makes the checksum bech32m and not bech32.
            var polymod = Polymod(values) ^ 0x2bc830a3;
            return Enumerable.Range(0, 6).Select(i => (int)((polymod >> (5 * (5 - i))) & 31)).ToArray();
        }

        private static uint Polymod(IEnumerable<int> values)
        {
            uint[] generator = [0x3b6a57b2, 0x26508e6d, 0x1ea119fa, 0x3d4233dd, 0x2a1462b3];
            uint chk = 1;
            foreach (var v in values)
            {
                var top = chk >> 25;
                chk = ((chk & 0x1ffffff) << 5) ^ (uint)v;
                for (var i = 0; i < 5; i++)
                {
                    if (((top >> i) & 1) != 0)
                    {
                        chk ^= generator[i];
                    }
                }
            }
            return chk;
        }
    }
}
