using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Lantern.Engine;

/// <summary>
/// A file mapped read-only into memory: its pages are read from the disk as they are touched and
/// stay the system's to drop again, so a large font costs the memory of the glyphs it draws, not
/// of the whole file. The memory is valid until <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class MappedFile : MemoryManager<byte>
{
    readonly MemoryMappedFile mFile;
    readonly MemoryMappedViewAccessor mView;
    byte* mPointer;
    readonly int mLength;

    MappedFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        mFile = file;
        mView = view;
        mLength = length;
        byte* p = null;
        mView.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        mPointer = p + mView.PointerOffset;
    }

    /// <exception cref="IOException">The file cannot be opened, is empty or is 2 GiB or more.</exception>
    public static MappedFile Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length == 0 || length > int.MaxValue) throw new IOException($"cannot map {path}: it is {length} bytes");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            return new MappedFile(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public byte* Pointer => mPointer != null ? mPointer : throw new ObjectDisposedException(nameof(MappedFile));

    public int Length => mLength;

    public override Span<byte> GetSpan() => new(Pointer, mLength);

    // the mapping never moves: pinning is a no-op
    public override MemoryHandle Pin(int elementIndex = 0) => new(Pointer + elementIndex);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (mPointer == null) return;
        mPointer = null;
        mView.SafeMemoryMappedViewHandle.ReleasePointer();
        mView.Dispose();
        mFile.Dispose();
    }
}
