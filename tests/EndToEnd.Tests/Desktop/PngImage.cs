/*
 * Reads and writes PNG pictures for the desktop tests, keeping every pixel as four RGBA bytes,
 * rows from the top. Decode takes the size through ReadSize, joins the compressed chunks, inflates
 * them, undoes each row's filter and widens the pixels to RGBA. Encode goes the other way with
 * unfiltered rows in a single data chunk. Tests then look at the colours through Pixel and
 * CountPixels, which leave alpha out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace EndToEnd.Tests.Desktop;

/// <summary>A decoded 8-bit PNG (grey, grey+alpha, RGB or RGBA, not interlaced) as RGBA bytes.</summary>
public sealed class PngImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Keeps the array without copying it, so later changes to it show in the image. It must hold
    /// width * height * 4 bytes: FromRgba checks that, and Decode allocates exactly that much.
    /// </summary>
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>An image from RGBA bytes, row by row from the top (a capture of the screen).</summary>
    public static PngImage FromRgba(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        return new PngImage(width, height, rgba);
    }

    /// <summary>The image as an 8-bit RGBA PNG file, for keeping a picture that failed a test.</summary>
    public byte[] Encode()
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        // The header is width, height, bit depth, colour type, compression, filter and interlace;
        // the last three stay 0. Depth 8 with colour type 6 means RGBA, one byte per channel.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, because closing it writes the
        // end of the zlib stream; leaveOpen keeps packed usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow as they are.
                z.WriteByte(0);
                z.Write(Rgba, y * Width * 4, Width * 4);
            }
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data, so those two are
    /// joined in one array first. An empty chunk such as IEND still takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream to, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit from the lowest: the register starts as
    /// all ones and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Both coordinates must lie inside the image. An x equal to Width is not refused but reads the
    /// first pixel of the next row; CountPixels clamps its area before calling here.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>How many pixels of the area from (x0, y0) up to (x1, y1), the ends left out, pass
    /// <paramref name="match"/>; the part of the area outside the image counts none.</summary>
    public int CountPixels(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(Pixel(x, y))) n++;
        return n;
    }

    /// <summary>Width and height from the header alone (bytes 16..23).</summary>
    public static (int Width, int Height) ReadSize(byte[] file)
    {
        // 24 bytes cover the signature (8), the first chunk's length and type (4 + 4), and width
        // and height (4 + 4).
        if (file.Length < 24 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        return (BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)));
    }

    public static PngImage Decode(byte[] file)
    {
        var (width, height) = ReadSize(file);
        int pos = 8, channels = 0;
        using var idat = new MemoryStream();
        // At each turn pos stands on a chunk's length field, and eight bytes are needed to read
        // length and type.
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // Length, type and checksum add 12 bytes to the data. The sum is taken as long, so a
            // huge length cannot overflow and pass; it also keeps the later step of pos in range.
            if (length < 0 || pos + 12 + (long)length > file.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end.");
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                byte depth = data[8], colorType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read here.");
                // Samples per pixel, which at 8 bits is also bytes per pixel. It stays 0 until a
                // header is met, which the check after the loop relies on. Palette images (type 3)
                // are refused.
                channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"Colour type {colorType} is not read here.") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header chunk.");

        // The data chunks are pieces of one zlib stream, so they can be inflated only once joined,
        // from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 960 RGBA pixels take 3841 bytes.
        // ReadExactly throws if the data ends early.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            // Filters predict from bytes already restored, so rows must be undone from the top and
            // each row from the left.
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c); those outside the image count as 0.
                int a = i >= channels ? output[i - channels] : 0;
                int b = y > 0 ? previous[i] : 0;
                int c = i >= channels && y > 0 ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                output[i] = (byte)(line[i] + predicted);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var src = pixels.AsSpan(p * channels, channels);
            (rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]) = channels switch
            {
                1 => (src[0], src[0], src[0], (byte)255),
                2 => (src[0], src[0], src[0], src[1]),
                3 => (src[0], src[1], src[2], (byte)255),
                _ => (src[0], src[1], src[2], src[3]),
            };
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 50, b = 60, c = 50 the estimate is 60, so
    /// b wins. Ties must go to a, then b, then c, or the decoded bytes differ from what the encoder
    /// meant.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
