using System.Net;
using Musluk.Service.Security;

namespace Musluk.Service.Transport;

/// <summary>One form post as an operation sees it.</summary>
internal sealed class OperationRequest(FormFields form, IPAddress client)
{
    public FormFields Form { get; } = form;

    /// <summary>The client's address block, which every limit counts by.</summary>
    public ClientBlock Client { get; } = ClientBlock.Of(client);
}

internal delegate Task<Reply> Operation(OperationRequest request);

/// <summary>The scripts and, per script, the operation codes it answers.</summary>
internal sealed class OperationTable
{
    private readonly Dictionary<string, Dictionary<string, Operation>> _scripts = new(StringComparer.Ordinal);

    public void Add(string script, string code, Operation operation)
    {
        if (!_scripts.TryGetValue(script, out var codes))
        {
            _scripts[script] = codes = new Dictionary<string, Operation>(StringComparer.Ordinal);
        }

        codes.Add(code, operation);
    }

    public IReadOnlyDictionary<string, Operation>? Script(string path) => _scripts.GetValueOrDefault(path);
}
