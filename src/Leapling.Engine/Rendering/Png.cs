/*
 * Encodes RGBA bytes as a PNG in memory and can put the result on disk through SafeFile.Replace.
 * Encode writes the signature, then IHDR, one IDAT with the zlib-compressed rows, and IEND, each
 * framed by Chunk. ReadSize goes the other way but reads only the first 24 bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Leapling.Engine;

/// <summary>PNG encoding of RGBA pixels (8 bits per channel, rows from the top).</summary>
public static class Png
{
    public static byte[] Encode(Texture texture) => Encode(texture.Pixels, texture.Width, texture.Height);

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Bit depth 8 and colour type 6 (RGBA), then standard compression and filtering, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(output, "IHDR"u8, ihdr);

        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw.ToArray, since that writes the last compressed data and
            // checksum; leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type; 0 means unfiltered, so a 2-pixel row
                    // takes 9 bytes.
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            Chunk(output, "IDAT"u8, raw.ToArray());
        }
        Chunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length, whose buffer is reused here.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Of(type, data));
        s.Write(len);
    }

    /// <summary>Writes a PNG whole: a temporary file first, then a rename, so no reader sees half a picture.</summary>
    public static void WriteFile(string path, Texture texture) => WriteFileAtomically(path, Encode(texture));

    public static void WriteFileAtomically(string path, byte[] bytes)
    {
        // GetFullPath gives a bare file name a directory.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        SafeFile.Replace(path, bytes, "." + Path.GetFileName(path) + ".part-");
    }

    /// <summary>Reads width and height from a PNG file's header; null if it is not a PNG.</summary>
    public static (int Width, int Height)? ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(path);
        if (fs.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || head[0] != 0x89 || head[1] != 0x50) return null;
        // Width starts at 16, after the signature (8), chunk length (4) and type (4).
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
