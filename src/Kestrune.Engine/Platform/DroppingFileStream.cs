namespace Kestrune.Engine.Platform;

/// <summary>
/// An append-only file for side records (event lines and the like) that must never fail the game:
/// once a write fails (a full disk, a vanished folder) it says so once in the log and drops the rest.
/// </summary>
public sealed class DroppingFileStream : Stream
{
    readonly FileStream _file;
    readonly string _path;

    public bool Failed { get; private set; }

    /// <summary>A file that cannot even be opened (a folder in its place, no permission) drops every line the same way.</summary>
    public DroppingFileStream(string path, FileShare share = FileShare.Read)
    {
        _path = path;
        try { _file = new FileStream(path, FileMode.Append, FileAccess.Write, share); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    public override void Write(byte[] buffer, int offset, int count) => Guard(() => _file.Write(buffer, offset, count));
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Failed) return;
        try { _file.Write(buffer); } catch (IOException e) { Fail(e); }
    }
    public override void Flush() => Guard(() => _file.Flush());

    void Guard(Action a)
    {
        if (Failed) return;
        try { a(); } catch (IOException e) { Fail(e); }
    }

    void Fail(Exception e)
    {
        Failed = true;
        Log.Tell(LogLevel.Warning, $"Cannot write {Path.GetFileName(_path)} ({e.Message}); its further lines are dropped for this run.");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) { try { _file?.Dispose(); } catch (IOException) { } }
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _file?.Length ?? 0;
    public override long Position { get => _file?.Position ?? 0; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
