using System.Globalization;
using System.Text;

namespace Funhouse.Platform;

/// <summary>
/// The debug log on disk: every info and error line with a UTC timestamp, appended to funhouse.log in the
/// data folder. When the file grows past <see cref="MaxBytes"/> it becomes funhouse.log.1 (replacing the
/// previous one) and a fresh file starts. Lines are handed to the system as they come, so a crash keeps them.
/// Safe to call from any thread.
/// </summary>
public sealed class FileLogSink : Log.ISink, IDisposable
{
    public const string FileName = "funhouse.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _size;
    private bool _closed, _reported;

    public string FilePath { get; }
    public long MaxBytes { get; }

    public FileLogSink(string? folder = null, long maxBytes = 1024 * 1024)
    {
        FilePath = Path.Combine(folder ?? DataPaths.Folder, FileName);
        MaxBytes = Math.Max(1024, maxBytes);
    }

    /// <summary>Opens the file and adds the sink to <see cref="Log"/>. Returns false (with a note on stderr) when it cannot be opened.</summary>
    public bool Attach()
    {
        lock (_gate)
        {
            if (!Open()) return false;
        }
        Log.AddSink(this);
        return true;
    }

    public void Write(Log.Level level, string line)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == Log.Level.Error ? "error" : "info ")} {line}");
        lock (_gate)
        {
            if (_closed) return;
            if (_writer == null && !Open()) return;
            try
            {
                if (_size > 0 && _size + text.Length + 1 > MaxBytes) Rotate();
                _writer!.WriteLine(text);
                _size += Encoding.UTF8.GetByteCount(text) + 1;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Report(ex);
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private bool Open()
    {
        if (_writer != null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _size = fs.Length;
            _writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Report(ex);
            return false;
        }
    }

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        File.Move(FilePath, FilePath + ".1", overwrite: true);
        if (!Open()) throw new IOException($"could not start a fresh {FilePath}");
    }

    private void Report(Exception ex)
    {
        // Not through Log: that would come straight back here.
        if (_reported) return;
        _reported = true;
        try { Console.Error.WriteLine($"error: the debug log {FilePath} cannot be written: {ex.Message}; lines go to stderr only"); }
        catch (IOException) { }
    }

    /// <summary>Leaves <see cref="Log"/> and closes the file.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            _closed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }
}
