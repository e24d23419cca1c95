namespace CityDrive.Engine.Testing;

/// <summary>
/// A disk with little room, for tests: files open as on the real disk, and what is written waits
/// in the stream's buffer, as in a file stream's; a flush (or the close) that would pass
/// <see cref="FreeBytes"/> fails as a full disk fails, writes nothing and keeps the buffer.
/// </summary>
public sealed class FullDisk : StorageFiles
{
    /// <summary>What the system says of a full disk (ENOSPC; ERROR_DISK_FULL on Windows).</summary>
    public static readonly int DiskFullResult = OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28;

    /// <summary>Bytes that can still be written; none by default.</summary>
    public long FreeBytes { get; set; }

    /// <summary>Writes refused so far.</summary>
    public int Refused { get; private set; }

    public override Stream OpenWrite(string path, FileMode mode, FileShare share) =>
        new Limited(this, new FileStream(path, mode, FileAccess.Write, share), path);

    private IOException Refuse(string path)
    {
        Refused++;
        return new IOException("No space left on device : '" + path + "'", DiskFullResult);
    }

    private sealed class Limited(FullDisk disk, FileStream file, string path) : Stream
    {
        private readonly MemoryStream pending = new();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => file.Length + pending.Length;

        public override long Position
        {
            get => file.Position + pending.Length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer) => pending.Write(buffer);

        public override void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }
            if (pending.Length > disk.FreeBytes)
            {
                throw disk.Refuse(path);
            }
            disk.FreeBytes -= pending.Length;
            file.Write(pending.GetBuffer().AsSpan(0, (int)pending.Length));
            pending.SetLength(0);
            file.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            try
            {
                if (disposing)
                {
                    // As a file stream: what waits is written on close, and a full disk fails the close.
                    Flush();
                }
            }
            finally
            {
                if (disposing)
                {
                    file.Dispose();
                }
                base.Dispose(disposing);
            }
        }
    }
}
