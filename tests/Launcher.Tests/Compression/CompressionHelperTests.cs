using System.IO.Compression;
using System.Reflection;
using System.Text;
using Engine;

namespace Launcher.Tests.Compression;

public class CompressionHelperTests
{
    public static TheoryData<byte[]> Samples => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("Grüße, 世界"),
        Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Compressed_bytes_are_a_standard_gzip_member_that_round_trips(byte[] data)
    {
        var compressed = CompressionHelper.Compress(data);
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, compressed[..3]);
        Assert.Equal(data, CompressionHelper.Decompress(compressed));

        using var reader = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var standard = new MemoryStream();
        reader.CopyTo(standard);
        Assert.Equal(data, standard.ToArray());
    }

    [Fact]
    public void Damaged_truncated_or_oversized_data_fails_as_invalid_data()
    {
        var data = Enumerable.Range(0, 100_000).Select(i => (byte)(i % 251)).ToArray();
        var compressed = CompressionHelper.Compress(data);
        var crcFlipped = (byte[])compressed.Clone();
        crcFlipped[^6] ^= 1;
        var inputs = new[]
        {
            Array.Empty<byte>(),
            Encoding.UTF8.GetBytes("not gzip data at all, just some text"),
            compressed[..(compressed.Length / 2)],
            compressed[..^4],
            crcFlipped,
        };
        foreach (var input in inputs) Assert.Throws<InvalidDataException>(() => CompressionHelper.Decompress(input));

        Assert.Throws<InvalidDataException>(() => CompressionHelper.Decompress(compressed, data.Length - 1));
        Assert.Equal(data, CompressionHelper.Decompress(compressed, data.Length));
        Assert.Throws<ArgumentNullException>(() => CompressionHelper.Compress(null!));
        Assert.Throws<ArgumentNullException>(() => CompressionHelper.Decompress(null!));
    }

    [Fact]
    public void Concatenated_members_decompress_to_both_parts()
    {
        var joined = CompressionHelper.Compress("first "u8.ToArray()).Concat(CompressionHelper.Compress("second"u8.ToArray())).ToArray();
        Assert.Equal("first second", Encoding.UTF8.GetString(CompressionHelper.Decompress(joined)));
    }

    [Fact]
    public void The_self_test_logs_the_sample_size_and_reproduces_the_text()
    {
        using var host = HeadlessHost.Create();
        typeof(CompressionHelper).GetMethod("TestCompression", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        Assert.True(host.Capture.Contains("Original Size: 49 bytes, Compressed Size: "));
        Assert.True(host.Capture.Contains("Decompressed String: This is a test string to compress and decompress."));
    }
}
