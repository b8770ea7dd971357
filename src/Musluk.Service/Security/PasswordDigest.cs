using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Musluk.Service.Security;

/// <summary>
/// The HMAC under which a checked password is remembered, this process's own or the instances'
/// shared one: over the account id and credential stamp in digits, each followed by a NUL, then the
/// password's UTF-8. Made on the stack, as every claim checks one.
/// </summary>
internal static class PasswordDigest
{
    public static void Compute(byte[] key, long accountId, long stamp, string password, Span<byte> digest)
    {
        var length = 42 + Encoding.UTF8.GetMaxByteCount(password.Length);
        var rented = length <= 1024 ? null : ArrayPool<byte>.Shared.Rent(length);
        var input = rented is null ? stackalloc byte[length] : rented.AsSpan(0, length);
        try
        {
            _ = accountId.TryFormat(input, out var n, default, CultureInfo.InvariantCulture);
            input[n++] = 0;
            _ = stamp.TryFormat(input[n..], out var m, default, CultureInfo.InvariantCulture);
            n += m;
            input[n++] = 0;
            n += Encoding.UTF8.GetBytes(password, input[n..]);
            _ = HMACSHA256.HashData(key, input[..n], digest);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented, clearArray: true);
            }
        }
    }
}
