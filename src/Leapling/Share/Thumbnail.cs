/*
 * Turns a PNG file on disk into a small texture in two stages, decoding at full size and then
 * averaging down. FromFile drives both stages and turns the expected read failures into null, so a
 * caller has one failure result to handle. Decode walks the chunks, inflates the joined image
 * data, undoes the row filters from the top row down and widens the samples to four bytes a pixel.
 * No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Leapling.Engine;

namespace Leapling.Share;

/// <summary>
/// A small picture of a PNG file for the share sheet. Reads the common kinds of PNG (8 bits per channel, grey,
/// grey with alpha, RGB or RGBA, not interlaced); anything else, or a file too big to be a screenshot, gives none.
/// </summary>
public static class Thumbnail
{
    const long MaxFileBytes = 64L * 1024 * 1024;
    const int MaxSide = 8192;

    /// <summary>A texture no larger than the box, keeping the picture's proportions; null if it cannot be read.</summary>
    public static Texture? FromFile(string path, int maxWidth, int maxHeight)
    {
        try
        {
            // The size is checked before the read, so an oversized file is refused without being
            // loaded into memory.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            var picture = Decode(File.ReadAllBytes(path));
            return picture is null ? null : Shrink(picture, maxWidth, maxHeight);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Decodes a PNG into a texture (rows from the top), or null for a kind it does not read.</summary>
    public static Texture? Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes is the 8-byte signature plus a complete IHDR chunk: 4 for length, 4 for type,
        // 13 of data and 4 of CRC.
        if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(signature)) return null;

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        // A chunk has 12 bytes besides its data: length and type before it, CRC after it. The CRC
        // is stepped over, not checked.
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            // The long 12L keeps a length near the int limit from wrapping the sum and passing the
            // test.
            if (length < 0 || at + 12L + length > file.Length) return null;
            var type = file.AsSpan(at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || interlace != 0 || channels == 0) return null;
                // With both sides capped at 8192 and at most 4 channels, the buffer sizes worked
                // out below fit in an int.
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        // Still zero when no IHDR chunk came before the end.
        if (channels == 0) return null;

        int stride = width * channels;
        // Each row carries one extra leading byte that names its filter.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full; data that ends early gives null.
            while (read < raw.Length)
            {
                int got = z.Read(raw, read, raw.Length - read);
                if (got == 0) return null;
                read += got;
            }
        }

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            // Filters refer to the finished bytes of the row above, so rows must be done in order;
            // the top row has none and gets an empty span.
            var above = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            if (!Unfilter(filter, src, dst, above, channels)) return null;
        }

        var texture = new Texture("thumbnail", width, height);
        var px = texture.Pixels;
        for (int i = 0, o = 0; i < rows.Length; i += channels, o += 4)
        {
            switch (channels)
            {
                case 1: px[o] = px[o + 1] = px[o + 2] = rows[i]; px[o + 3] = 255; break;
                case 2: px[o] = px[o + 1] = px[o + 2] = rows[i]; px[o + 3] = rows[i + 1]; break;
                case 3: px[o] = rows[i]; px[o + 1] = rows[i + 1]; px[o + 2] = rows[i + 2]; px[o + 3] = 255; break;
                default: px[o] = rows[i]; px[o + 1] = rows[i + 1]; px[o + 2] = rows[i + 2]; px[o + 3] = rows[i + 3]; break;
            }
        }
        return texture;
    }

    /// <summary>
    /// Rebuilds one row by adding a prediction to each stored byte. bpp is the distance in bytes to
    /// the same channel of the pixel on the left; neighbours outside the picture count as zero.
    /// </summary>
    static bool Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> above, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0;
            int b = above.IsEmpty ? 0 : above[i];
            int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => -1,
            };
            // Real predictions lie between 0 and 255, so a negative one can only mean an unknown
            // filter number.
            if (predictor < 0) return false;
            // The sum wraps modulo 256, as the format requires: 200 + 100 is stored as 44.
            dst[i] = (byte)(src[i] + predictor);
        }
        return true;
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is closest to a + b - c. Ties go to a, then b,
    /// and that order must match the encoder's. For 10, 20 and 15 the estimate is 15, so c is
    /// returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>Box-averages a picture down to fit the box; a picture already small enough is kept as it is.</summary>
    public static Texture Shrink(Texture picture, int maxWidth, int maxHeight)
    {
        // The tighter side sets the scale, and the cap of 1 prevents enlarging: 1920 x 1080 in a
        // 480 x 480 box gives 0.25, so 480 x 270.
        float scale = MathF.Min(1f, MathF.Min((float)maxWidth / picture.Width, (float)maxHeight / picture.Height));
        // The caller gets the same object back here, not a copy.
        if (scale >= 1f) return picture;
        int w = Math.Max(1, (int)(picture.Width * scale)), h = Math.Max(1, (int)(picture.Height * scale));
        var small = new Texture("thumbnail", w, h);
        var src = picture.Pixels;
        var dst = small.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Neighbouring ranges meet without gap or overlap: 5 rows into 2 gives rows 0 to 1 and
            // 2 to 4. Each range holds at least one row, so count cannot be zero.
            int y0 = y * picture.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * picture.Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * picture.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * picture.Width / w);
                int r = 0, g = 0, b = 0, a = 0, count = 0;
                for (int yy = y0; yy < y1; yy++)
                for (int xx = x0; xx < x1; xx++)
                {
                    int i = (yy * picture.Width + xx) * 4;
                    r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; count++;
                }
                int o = (y * w + x) * 4;
                dst[o] = (byte)(r / count); dst[o + 1] = (byte)(g / count); dst[o + 2] = (byte)(b / count); dst[o + 3] = (byte)(a / count);
            }
        }
        return small;
    }
}
