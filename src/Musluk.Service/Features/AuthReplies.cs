using Musluk.Service.Security;
using Musluk.Service.Transport;

namespace Musluk.Service.Features;

/// <summary>What a refused password check answers, by the kind of reply the operation gives.</summary>
internal static class AuthReplies
{
    public static Reply ForVerdict(AuthResult result) =>
        result.Outcome == AuthOutcome.Throttled ? Reply.Bekleyin : Reply.Yanlis;

    public static Reply ForRecords(AuthResult result) => Reply.NoRecords;
}
