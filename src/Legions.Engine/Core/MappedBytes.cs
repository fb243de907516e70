using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Legions.Engine.Core;

/// <summary>
/// Read-only bytes that native code reads through a pointer, without a copy in the managed heap: a file
/// mapped into memory, a resource inside the mapped program, or (for bytes made in memory) a pinned array.
/// Only the pages read become resident, and the system can drop them again, since the file backs them.
/// </summary>
public sealed unsafe class MappedBytes : IDisposable
{
    private readonly MemoryMappedFile? file;
    private readonly MemoryMappedViewAccessor? view;
    private readonly UnmanagedMemoryStream? resource;
    private GCHandle pin;
    private bool viewPointerTaken;

    private MappedBytes(byte* pointer, long length, MemoryMappedFile? file = null, MemoryMappedViewAccessor? view = null, UnmanagedMemoryStream? resource = null)
    {
        if (length > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(length), "at most 2 GB can be read through one block");
        Pointer = pointer;
        Length = (int)length;
        this.file = file;
        this.view = view;
        this.resource = resource;
    }

    /// <summary>The first byte; valid until <see cref="Dispose"/>.</summary>
    public byte* Pointer { get; private set; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>An array kept in place for as long as this lives.</summary>
    public static MappedBytes FromArray(byte[] bytes)
    {
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        return new MappedBytes((byte*)handle.AddrOfPinnedObject(), bytes.Length) { pin = handle };
    }

    /// <summary>A whole file mapped read-only; an empty file gives an empty block.</summary>
    public static MappedBytes FromFile(string path)
    {
        long length = new FileInfo(path).Length;
        if (length == 0) return FromArray([]);
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new MappedBytes(p + view.PointerOffset, length, file, view) { viewPointerTaken = true };
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A resource stream: one over memory (a resource of an assembly mapped from disk, the published
    /// single file's case) is read in place; any other is copied once into a pinned array.
    /// </summary>
    public static MappedBytes FromStream(Stream stream)
    {
        if (stream is UnmanagedMemoryStream memory && memory.Position == 0)
            return new MappedBytes(memory.PositionPointer, memory.Length, resource: memory);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        stream.Dispose();
        return FromArray(copy.ToArray());
    }

    public void Dispose()
    {
        if (viewPointerTaken)
        {
            view!.SafeMemoryMappedViewHandle.ReleasePointer();
            viewPointerTaken = false;
        }
        view?.Dispose();
        file?.Dispose();
        resource?.Dispose();
        if (pin.IsAllocated) pin.Free();
        Pointer = null;
        Length = 0;
    }
}
