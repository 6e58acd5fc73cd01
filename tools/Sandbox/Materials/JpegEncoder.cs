using System.Buffers.Binary;

namespace Sandbox.Materials;

/// <summary>
/// Writes baseline JPEG files that carry only the mean colour of each 8x8 block (no detail
/// coefficients): a valid, decodable JPEG of a blocky image, which is all sample material needs.
/// </summary>
public static class JpegEncoder
{
    // Standard luminance DC table: code counts per length 1..16, then the categories.
    private static readonly byte[] DcCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcSymbols = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    // The detail table needs only end-of-block, as a one-bit code "0".
    private static readonly byte[] AcCounts = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] AcSymbols = [0x00];

    private const int DcQuantiser = 8;

    /// <summary>Encodes <paramref name="rgb"/> (rows top to bottom, 3 bytes a pixel) as YCbCr 4:4:4.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (width is < 1 or > 65535 || height is < 1 or > 65535 || rgb.Length != width * height * 3)
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgb));

        var (dcCodes, dcLengths) = BuildCodes(DcCounts, DcSymbols);
        using var output = new MemoryStream();
        WriteMarker(output, 0xD8); // start of image
        WriteSegment(output, 0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);

        var quant = new byte[65];
        quant[0] = 0; // 8-bit table 0
        Array.Fill(quant, (byte)1, 1, 64);
        quant[1] = DcQuantiser;
        WriteSegment(output, 0xDB, quant);

        var frame = new byte[15];
        frame[0] = 8;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(3), (ushort)width);
        frame[5] = 3;
        for (var c = 0; c < 3; c++)
        {
            frame[6 + c * 3] = (byte)(c + 1);
            frame[7 + c * 3] = 0x11;
            frame[8 + c * 3] = 0;
        }
        WriteSegment(output, 0xC0, frame);
        WriteSegment(output, 0xC4, [0x00, .. DcCounts, .. DcSymbols]);
        WriteSegment(output, 0xC4, [0x10, .. AcCounts, .. AcSymbols]);
        WriteSegment(output, 0xDA, [3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        var bits = new JpegBitWriter(output);
        Span<int> previous = stackalloc int[3];
        Span<double> mean = stackalloc double[3];
        for (var blockY = 0; blockY < height; blockY += 8)
        {
            for (var blockX = 0; blockX < width; blockX += 8)
            {
                BlockMeans(width, height, rgb, blockX, blockY, mean);
                for (var c = 0; c < 3; c++)
                {
                    // The DC coefficient of an 8x8 DCT is 8 times the block's mean level-shifted sample.
                    var dc = (int)Math.Round(8 * mean[c] / DcQuantiser);
                    var diff = dc - previous[c];
                    previous[c] = dc;
                    var category = Category(diff);
                    bits.Write(dcCodes[category], dcLengths[category]);
                    if (category > 0)
                        bits.Write(diff < 0 ? diff + (1 << category) - 1 : diff, category);
                    bits.Write(0, 1); // end of block
                }
            }
        }
        bits.Flush();
        WriteMarker(output, 0xD9); // end of image
        return output.ToArray();
    }

    private static void BlockMeans(int width, int height, ReadOnlySpan<byte> rgb, int blockX, int blockY, Span<double> mean)
    {
        double y = 0, cb = 0, cr = 0;
        for (var dy = 0; dy < 8; dy++)
        {
            var py = Math.Min(blockY + dy, height - 1);
            for (var dx = 0; dx < 8; dx++)
            {
                var px = Math.Min(blockX + dx, width - 1);
                var i = (py * width + px) * 3;
                double r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                y += 0.299 * r + 0.587 * g + 0.114 * b;
                cb += -0.168736 * r - 0.331264 * g + 0.5 * b + 128;
                cr += 0.5 * r - 0.418688 * g - 0.081312 * b + 128;
            }
        }
        mean[0] = y / 64 - 128;
        mean[1] = cb / 64 - 128;
        mean[2] = cr / 64 - 128;
    }

    private static int Category(int value)
    {
        var magnitude = Math.Abs(value);
        var category = 0;
        while (magnitude > 0)
        {
            category++;
            magnitude >>= 1;
        }
        return category;
    }

    private static (int[] Codes, int[] Lengths) BuildCodes(byte[] counts, byte[] symbols)
    {
        var codes = new int[256];
        var lengths = new int[256];
        int code = 0, k = 0;
        for (var length = 1; length <= 16; length++)
        {
            for (var i = 0; i < counts[length - 1]; i++)
            {
                codes[symbols[k]] = code++;
                lengths[symbols[k]] = length;
                k++;
            }
            code <<= 1;
        }
        return (codes, lengths);
    }

    private static void WriteMarker(Stream output, byte marker)
    {
        output.WriteByte(0xFF);
        output.WriteByte(marker);
    }

    private static void WriteSegment(Stream output, byte marker, ReadOnlySpan<byte> payload)
    {
        WriteMarker(output, marker);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)(payload.Length + 2));
        output.Write(length);
        output.Write(payload);
    }
}
