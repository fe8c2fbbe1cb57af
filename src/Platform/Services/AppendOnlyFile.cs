namespace Purrline.Platform.Services;

/// <summary>
/// A file that only ever grows by whole records, for the log and the analytics. Each append lands complete or not at
/// all: a write that fails half way (a full disk) is cut back to where it began, so the next record never follows a
/// torn one. The file is made only when the first record is written, and a file made here that holds nothing when a
/// write fails is removed again, so a disk with no room is left without empty files. Callers hold their own lock.
/// </summary>
internal sealed class AppendOnlyFile(string path) : IDisposable
{
    private FileStream? _stream;
    private bool _madeHere;

    public string FilePath { get; } = path;

    /// <summary>Bytes in the file as this writer last saw it; 0 when it is not open.</summary>
    public long Length => _stream?.Length ?? 0;

    /// <summary>Appends <paramref name="record"/> whole; on failure returns the reason, having closed the file.</summary>
    public Exception? TryAppend(ReadOnlySpan<byte> record)
    {
        var start = -1L;
        try
        {
            if (_stream is null)
            {
                _madeHere = !File.Exists(FilePath);
                // Unbuffered: a write either reaches the file or throws here, never later from a flush or a dispose.
                _stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
                _stream.Seek(0, SeekOrigin.End);
            }
            start = _stream.Position;
            _stream.Write(record);
            _madeHere = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CutBack(start);
            Close();
            return e;
        }
    }

    /// <summary>Closes the file; the next append opens it again.</summary>
    public void Close()
    {
        var stream = _stream;
        _stream = null;
        if (stream is not null)
        {
            try { stream.Dispose(); }
            catch (IOException) { }
        }
        if (!_madeHere) return;
        _madeHere = false;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length == 0) info.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void CutBack(long start)
    {
        if (_stream is null || start < 0) return;
        // Shortening needs no free space, so this works on the disk that just ran full.
        try { _stream.SetLength(start); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    public void Dispose() => Close();
}
