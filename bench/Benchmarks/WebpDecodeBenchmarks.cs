using BenchmarkDotNet.Attributes;
using Platform.Webp;
using TestSupport.Webp;

namespace Benchmarks;

/// <summary>
/// Decoding a 20-frame animation at three canvas sizes. Both sides copy every frame out of the
/// decoder, whose canvas is only valid until its next call: libwebp's decode loop with a plain copy
/// of each canvas into a kept buffer (the baseline), against our binding (a copy that also turns
/// the rows upside down), into a kept result or a fresh one, and the ad space's whole path (a fresh
/// result turned into one engine texture per frame, then released).
/// </summary>
[MemoryDiagnoser]
public unsafe class WebpDecodeBenchmarks
{
    private const int FrameCount = 20;

    private byte[] _file = Array.Empty<byte>();
    private readonly DecodedAnimation _reused = new();
    private byte[][] _copies = [];

    [Params(128, 256, 512)]
    public int Side { get; set; }

    [Params("-lossless", "-lossy")]
    public string Compression { get; set; } = "-lossless";

    [GlobalSetup]
    public void Setup()
    {
        _file = EncodeGradientAnimation(Side, Compression);
        if (!AnimatedWebpDecoder.TryDecodeInto(_file, AnimatedWebpDecoder.DefaultMaxTotalBytes, _reused, out string? error))
        {
            throw new InvalidOperationException(error);
        }
        _copies = new byte[FrameCount][];
        for (int i = 0; i < FrameCount; i++) _copies[i] = new byte[Side * Side * 4];
    }

    [Benchmark(Baseline = true)]
    public int LibwebpDecodeAndCopy()
    {
        WebpDemuxNative.WebPAnimDecoderOptions options;
        WebpDemuxNative.WebPAnimDecoderOptionsInitInternal(&options, WebpDemuxNative.DemuxAbiVersion);
        options.ColorMode = WebpDemuxNative.ModeRgba;
        options.UseThreads = 0;
        int lastTimestamp = 0;
        int frame = 0;
        fixed (byte* bytes = _file)
        {
            var data = new WebpDemuxNative.WebPData { Bytes = bytes, Size = (nuint)_file.Length };
            IntPtr decoder = WebpDemuxNative.WebPAnimDecoderNewInternal(&data, &options, WebpDemuxNative.DemuxAbiVersion);
            while (WebpDemuxNative.WebPAnimDecoderHasMoreFrames(decoder) != 0)
            {
                byte* canvas;
                WebpDemuxNative.WebPAnimDecoderGetNext(decoder, &canvas, &lastTimestamp);
                var target = _copies[frame++ % FrameCount];
                new ReadOnlySpan<byte>(canvas, target.Length).CopyTo(target);
            }
            WebpDemuxNative.WebPAnimDecoderDelete(decoder);
        }
        return lastTimestamp;
    }

    [Benchmark]
    public int DecodeIntoReusedResult()
    {
        AnimatedWebpDecoder.TryDecodeInto(_file, AnimatedWebpDecoder.DefaultMaxTotalBytes, _reused, out _);
        return _reused.Frames.Count;
    }

    [Benchmark]
    public int DecodeIntoNewResult()
    {
        AnimatedWebpDecoder.TryDecode(_file, out DecodedAnimation animation, out _);
        return animation.Frames.Count;
    }

    /// <summary>The ad space's path: decode, one engine texture per frame, then the textures released as at the next ad.</summary>
    [Benchmark]
    public int DecodeToTexturesAndRelease()
    {
        var frames = Brivanta.AdSpace.BrivantaSpace.DecodeWebpFrames(_file);
        foreach (var frame in frames) Engine.EngineObject.DestroyImmediate(frame.Texture);
        return frames.Count;
    }

    /// <summary>Frames of moving colour gradients, encoded by img2webp.</summary>
    private static byte[] EncodeGradientAnimation(int side, string compression)
    {
        var frames = new FixtureFrame[FrameCount];
        for (int frame = 0; frame < FrameCount; frame++)
        {
            int at = frame;
            frames[frame] = new FixtureFrame((x, y) => ((byte)(x + at * 12), (byte)(y * 2 - at * 7), (byte)((x ^ y) + at * 3), 255), 40);
        }
        return WebpFixture.Encode(side, side, loopCount: 0, lossless: compression == "-lossless", frames);
    }
}
