using SQLitePCL;

namespace Musluk.Service.Storage;

/// <summary>
/// One parameter of a hot statement, its value unboxed: a claim ran five statements, and their boxed
/// numbers and parameter arrays were a sixth of what it allocated.
/// </summary>
internal readonly struct Arg
{
    private readonly long _number;
    private readonly string? _text;
    private readonly bool _isNumber;

    private Arg(string name, long number, string? text, bool isNumber)
    {
        Name = name;
        _number = number;
        _text = text;
        _isNumber = isNumber;
    }

    public string Name { get; }

    /// <summary>The value as a provider's parameter takes it.</summary>
    public object Boxed => _isNumber ? _number : (object?)_text ?? DBNull.Value;

    public static implicit operator Arg((string Name, long Value) arg) => new(arg.Name, arg.Value, null, isNumber: true);

    public static implicit operator Arg((string Name, long? Value) arg) =>
        arg.Value is { } value ? new(arg.Name, value, null, isNumber: true) : new(arg.Name, 0, null, isNumber: false);

    public static implicit operator Arg((string Name, string? Value) arg) => new(arg.Name, 0, arg.Value, isNumber: false);

    public int Bind(sqlite3_stmt statement, int index) =>
        _isNumber ? raw.sqlite3_bind_int64(statement, index, _number)
        : _text is null ? raw.sqlite3_bind_null(statement, index)
        : raw.sqlite3_bind_text(statement, index, _text);
}
