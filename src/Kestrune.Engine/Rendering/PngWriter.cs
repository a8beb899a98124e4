/*
 * Turns raw RGB bytes into a complete PNG held in memory. Encode filters and compresses the rows
 * into one buffer first, because a chunk starts with its data length, then has Chunk write the
 * header, pixel and end chunks in that order. Chunk seals each with a checksum from Crc, which
 * reads a table built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Engine.Rendering;

/// <summary>Encodes 8-bit RGB pixels as a PNG file (no raylib: it runs on any thread).</summary>
public static class PngWriter
{
    static readonly uint[] s_crc = BuildCrcTable();

    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> RGB pixels, rows top to bottom.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgb, int width, int height)
    {
        // The long cast keeps the size product from overflowing int; bytes beyond the picture are
        // ignored.
        if (width <= 0 || height <= 0 || rgb.Length < (long)width * height * 3) throw new ArgumentException("the pixels do not fill the picture");
        int stride = width * 3;
        using var raw = new MemoryStream(height * (stride + 1) / 3);
        // Disposing the compressor writes its last bytes, so it must close before raw is measured;
        // leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Each row filtered by its left neighbour ("Sub"): game pictures have smooth runs that compress well that way.
            var line = new byte[stride + 1];
            // Filter type 1 (Sub) leads every row; the loops below write from index 1, so it
            // survives reuse.
            line[0] = 1;
            for (int y = 0; y < height; y++)
            {
                var row = rgb.Slice(y * stride, stride);
                for (int x = 0; x < 3; x++) line[1 + x] = row[x];
                // Wraps modulo 256: 10 after 250 stores 16, and a decoder gets 250 + 16 = 266, so
                // 10 again.
                for (int x = 3; x < stride; x++) line[1 + x] = (byte)(row[x] - row[x - 3]);
                z.Write(line);
            }
        }
        using var png = new MemoryStream((int)raw.Length + 64);
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    static void Chunk(Stream o, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        o.Write(n);
        o.Write(kind);
        o.Write(data);
        // The checksum runs on from kind into data, leaving out the length.
        uint c = Crc(Crc(0xFFFFFFFFu, kind), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, c);
        o.Write(n);
    }

    static uint Crc(uint c, ReadOnlySpan<byte> b)
    {
        foreach (var x in b) c = s_crc[(c ^ x) & 0xFF] ^ (c >> 8);
        return c;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
