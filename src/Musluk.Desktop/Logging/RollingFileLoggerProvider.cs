using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Musluk.Desktop.Logging;

/// <summary>
/// Writes log lines to <c>musluk.log</c> in a folder; when the file passes a size it becomes
/// <c>musluk.1.log</c> (older ones shift up) and a fresh file starts, so logs never grow unbounded.
/// </summary>
[ProviderAlias("File")]
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;
    private long _size;

    public RollingFileLoggerProvider(string folder, long maxBytes = 5 * 1024 * 1024, int keep = 3)
    {
        _folder = folder;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(folder);
    }

    public string CurrentPath => Path.Combine(_folder, "musluk.log");

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, static (level, category, _, text) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff zzz} {LogLevels.Short(level)} {category}: {text}"), Write);

    private void Write(string line)
    {
        lock (_gate)
        {
            try
            {
                if (_writer is null) Open();
                var bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (_size > 0 && _size + bytes > _maxBytes)
                {
                    Roll();
                    Open();
                }
                _writer!.WriteLine(line);
                _size += bytes;
            }
            catch (IOException)
            {
                // A full disk or a locked file must not take the game down; the console still has the line.
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private void Open()
    {
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        var oldest = Path.Combine(_folder, $"musluk.{_keep}.log");
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = _keep - 1; i >= 1; i--)
        {
            var from = Path.Combine(_folder, $"musluk.{i}.log");
            if (File.Exists(from)) File.Move(from, Path.Combine(_folder, $"musluk.{i + 1}.log"));
        }
        File.Move(CurrentPath, Path.Combine(_folder, "musluk.1.log"));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
