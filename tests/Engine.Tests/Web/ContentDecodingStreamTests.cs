using System.IO.Compression;
using TestSupport.Http;

namespace Engine.Tests.Web;

/// <summary>Every whole gzip, zlib and raw deflate body decodes to its bytes, and every cut one fails, whatever the sizes meet.</summary>
public sealed class ContentDecodingStreamTests
{
    // Around the decoder's 16 KiB input and output blocks and the 32 KiB deflate window, where a
    // full output buffer can meet the last input byte.
    private static readonly int[] Sizes =
        [0, 1, 2, 100, 4095, 4096, 16383, 16384, 16385, 32767, 32768, 32769, 65535, 65536, 65540, 98304, 131072, 262_147, 1 << 20, 1_000_003];

    private static readonly string[] Kinds = ["zeros", "text", "random"];

    private static readonly CompressionLevel[] Levels = [CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize];

    /// <summary>The header each coding is answered with: zlib and raw deflate both come as "deflate".</summary>
    private static string HeaderOf(string coding) => coding == "gzip" ? "gzip" : "deflate";

    public static TheoryData<string> Codings => new() { "gzip", "zlib", "raw" };

    [Theory]
    [MemberData(nameof(Codings))]
    public void Every_whole_body_decodes_to_its_bytes(string coding)
    {
        var refused = new List<string>();
        var bodies = 0;
        foreach (var (name, data, packed) in Bodies(coding))
        {
            bodies++;
            try
            {
                if (!ContentDecodingStream.DecodeAll(packed, HeaderOf(coding), long.MaxValue).AsSpan().SequenceEqual(data)) refused.Add(name + ": other bytes");
            }
            catch (InvalidDataException e)
            {
                refused.Add($"{name}: {e.Message}");
            }
        }

        Assert.True(refused.Count == 0, $"{refused.Count} of {bodies} valid {coding} bodies refused:\n" + string.Join("\n", refused));
    }

    [Theory]
    [MemberData(nameof(Codings))]
    public void Every_cut_body_fails(string coding)
    {
        var accepted = new List<string>();
        foreach (var (name, _, packed) in Bodies(coding))
        {
            if (packed.Length < 2) continue;
            foreach (var keep in new[] { 1, packed.Length / 2, packed.Length - 1 })
            {
                try
                {
                    ContentDecodingStream.DecodeAll(packed[..keep], HeaderOf(coding), long.MaxValue);
                    accepted.Add($"{name} cut to {keep} of {packed.Length} bytes");
                }
                catch (InvalidDataException)
                {
                }
            }
        }

        Assert.True(accepted.Count == 0, "cut bodies read as whole:\n" + string.Join("\n", accepted));
    }

    private static IEnumerable<(string Name, byte[] Data, byte[] Packed)> Bodies(string coding)
    {
        foreach (var size in Sizes)
        {
            foreach (var kind in Kinds)
            {
                var data = Data(kind, size);
                foreach (var level in Levels)
                {
                    // An empty body has nothing to compress: it comes as no bytes at all.
                    if (size == 0 && level != CompressionLevel.Fastest) continue;
                    var packed = size == 0 ? [] : TransferScript.Compress(coding, data, level);
                    yield return ($"{size} {kind} bytes ({level})", data, packed);
                }
            }
        }
    }

    private static byte[] Data(string kind, int size)
    {
        var data = new byte[size];
        if (kind == "random") new Random(size).NextBytes(data);
        else if (kind == "text")
        {
            for (var i = 0; i < size; i++) data[i] = (byte)("line " [i % 5] + i / 5 % 7919 % 10);
        }

        return data;
    }
}
