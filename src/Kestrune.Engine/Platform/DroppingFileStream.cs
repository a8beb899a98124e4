using System.Diagnostics.CodeAnalysis;
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;

namespace Kestrune.Engine.Platform;

/// <summary>
/// An append-only file for side records (event lines and the like) that must never fail the game:
/// once a write fails for any reason (a full disk, a file made immutable, permissions taken away, a vanished
/// folder) it says so once in the log, drops the rest and counts what it dropped.
/// </summary>
public sealed class DroppingFileStream : Stream
{
    readonly FileStream? _file; // none when the file could not be opened, which fails the stream at once
    readonly string _path;

    [MemberNotNullWhen(false, nameof(_file))]
    public bool Failed { get; private set; }

    /// <summary>Writes dropped since the file failed (a line of text is usually one).</summary>
    public long DroppedWrites { get; private set; }

    /// <summary>A file that cannot even be opened (a folder or a pipe in its place, no permission) drops every line the same way.</summary>
    public DroppingFileStream(string path, FileShare share = FileShare.Read)
    {
        _path = path;
        try
        {
            // A pipe would block the open until someone reads it, a device would swallow the lines.
            if (File.Exists(path)) SafeFiles.CheckRegular(path);
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, share);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { Fail(e); }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Failed) { DroppedWrites++; return; }
        try { _file.Write(buffer); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { Fail(e); DroppedWrites++; }
    }

    public override void Flush()
    {
        if (Failed) return;
        try { _file.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { Fail(e); }
    }

    void Fail(Exception e)
    {
        Failed = true;
        Log.Tell(LogLevel.Warning, $"Cannot write {Path.GetFileName(_path)} ({e.Message}); its further lines are dropped for this run and counted.");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (DroppedWrites > 0) Log.Warning($"{DroppedWrites} line(s) could not be written to {Path.GetFileName(_path)} in this run.");
        }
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
