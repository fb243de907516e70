/*
 * Checks that MappedBytes gives back exact contents, whether it opens a file by path or wraps a
 * stream, and that only memory-backed streams keep their original address.
 */
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Core;

public sealed unsafe class MappedBytesTests
{
    /// <summary>
    /// The sizes cover an empty file, a single byte and a length that is no multiple of a usual
    /// page size; seeding Random with the size keeps the contents repeatable.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_001)]
    public void A_mapped_file_reads_the_bytes_of_the_file(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        string path = Path.Combine(Path.GetTempPath(), $"legions-mapped-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, bytes);
        try
        {
            using var mapped = MappedBytes.FromFile(path);
            Assert.Equal(size, mapped.Length);
            Assert.True(mapped.Span.SequenceEqual(bytes));
        }
        finally
        {
            // The using declaration ends with the try block, so the mapping is released before the
            // file is deleted; Windows refuses to delete a file that is still mapped.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_stream_over_memory_is_read_in_place_and_any_other_stream_is_copied()
    {
        byte[] bytes = [1, 2, 3, 250, 251];
        var native = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        try
        {
            bytes.CopyTo(new Span<byte>(native, bytes.Length));
            using (var inPlace = MappedBytes.FromStream(new UnmanagedMemoryStream(native, bytes.Length)))
            {
                Assert.True(inPlace.Pointer == native, "a stream over memory was copied");
                Assert.True(inPlace.Span.SequenceEqual(bytes));
            }
            using var copied = MappedBytes.FromStream(new MemoryStream(bytes));
            Assert.True(copied.Pointer != native);
            Assert.True(copied.Span.SequenceEqual(bytes));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(native);
        }
    }
}
