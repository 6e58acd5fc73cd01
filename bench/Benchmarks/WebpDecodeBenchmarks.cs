using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Webp;

namespace Benchmarks;

/// <summary>
/// Decoding a 20-frame 256x256 animation through our binding (copy and row flip per frame)
/// against libwebp's bare decode loop that only walks the frames.
/// </summary>
[MemoryDiagnoser]
public unsafe class WebpDecodeBenchmarks
{
    private const int Side = 256;
    private const int FrameCount = 20;

    private byte[] _file = Array.Empty<byte>();
    private readonly DecodedAnimation _reused = new();

    [Params("-lossless", "-lossy")]
    public string Compression { get; set; } = "-lossless";

    [GlobalSetup]
    public void Setup()
    {
        _file = EncodeGradientAnimation(Compression);
        if (!AnimatedWebpDecoder.TryDecodeInto(_file, AnimatedWebpDecoder.DefaultMaxTotalBytes, _reused, out string? error))
        {
            throw new InvalidOperationException(error);
        }
    }

    [Benchmark(Baseline = true)]
    public int LibwebpDecodeLoop()
    {
        WebpDemuxNative.WebPAnimDecoderOptions options;
        WebpDemuxNative.WebPAnimDecoderOptionsInitInternal(&options, WebpDemuxNative.DemuxAbiVersion);
        int lastTimestamp = 0;
        fixed (byte* bytes = _file)
        {
            var data = new WebpDemuxNative.WebPData { Bytes = bytes, Size = (nuint)_file.Length };
            IntPtr decoder = WebpDemuxNative.WebPAnimDecoderNewInternal(&data, &options, WebpDemuxNative.DemuxAbiVersion);
            while (WebpDemuxNative.WebPAnimDecoderHasMoreFrames(decoder) != 0)
            {
                byte* canvas;
                WebpDemuxNative.WebPAnimDecoderGetNext(decoder, &canvas, &lastTimestamp);
            }
            WebpDemuxNative.WebPAnimDecoderDelete(decoder);
        }
        return lastTimestamp;
    }

    /// <summary>The ad space's path: decode, then one engine texture per frame.</summary>
    [Benchmark]
    public int DecodeToTextures()
    {
        var frames = Brivanta.AdSpace.BrivantaSpace.DecodeWebpFrames(_file);
        foreach (var frame in frames) Engine.EngineObject.DestroyImmediate(frame.Texture);
        return frames.Count;
    }

    [Benchmark]
    public int DecodeIntoNewResult()
    {
        AnimatedWebpDecoder.TryDecode(_file, out DecodedAnimation animation, out _);
        return animation.Frames.Count;
    }

    [Benchmark]
    public int DecodeIntoReusedResult()
    {
        AnimatedWebpDecoder.TryDecodeInto(_file, AnimatedWebpDecoder.DefaultMaxTotalBytes, _reused, out _);
        return _reused.Frames.Count;
    }

    /// <summary>Frames of moving colour gradients, encoded by Debian's img2webp.</summary>
    private static byte[] EncodeGradientAnimation(string compression)
    {
        string dir = Path.Combine(Path.GetTempPath(), "webp-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var start = new ProcessStartInfo("img2webp") { RedirectStandardError = true, RedirectStandardOutput = true };
            byte[] header = Encoding.ASCII.GetBytes(
                $"P7\nWIDTH {Side}\nHEIGHT {Side}\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n");
            for (int frame = 0; frame < FrameCount; frame++)
            {
                using var pam = new MemoryStream();
                pam.Write(header);
                for (int y = 0; y < Side; y++)
                {
                    for (int x = 0; x < Side; x++)
                    {
                        pam.WriteByte((byte)(x + frame * 12));
                        pam.WriteByte((byte)(y * 2 - frame * 7));
                        pam.WriteByte((byte)((x ^ y) + frame * 3));
                        pam.WriteByte(255);
                    }
                }
                string path = Path.Combine(dir, $"f{frame}.pam");
                File.WriteAllBytes(path, pam.ToArray());
                start.ArgumentList.Add(compression);
                start.ArgumentList.Add("-d");
                start.ArgumentList.Add("40");
                start.ArgumentList.Add(path);
            }
            string output = Path.Combine(dir, "anim.webp");
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(output);
            using Process process = Process.Start(start)!;
            string log = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("img2webp failed: " + log);
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
