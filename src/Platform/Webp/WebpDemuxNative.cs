using System.Runtime.InteropServices;

namespace Platform.Webp;

/// <summary>
/// The animation-decoder entry points of libwebp's demux library (Debian's libwebpdemux2).
/// The versioned "Internal" exports are called directly since the public names are header-only
/// inline wrappers around them.
/// </summary>
internal static unsafe partial class WebpDemuxNative
{
    public const string LibraryName = "libwebpdemux.so.2";

    /// <summary>Demux ABI version (major 1, minor 7) the struct layouts below follow.</summary>
    public const int DemuxAbiVersion = 0x0107;

    /// <summary>libwebp's colour mode for 8-bit RGBA, non-premultiplied.</summary>
    public const int ModeRgba = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct WebPData
    {
        public byte* Bytes;
        public nuint Size;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct WebPAnimDecoderOptions
    {
        public int ColorMode;
        public int UseThreads;
        public fixed uint Padding[7];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct WebPAnimInfo
    {
        public uint CanvasWidth;
        public uint CanvasHeight;
        public uint LoopCount;
        public uint BackgroundColor;
        public uint FrameCount;
        public fixed uint Padding[4];
    }

    [LibraryImport(LibraryName)]
    public static partial int WebPAnimDecoderOptionsInitInternal(WebPAnimDecoderOptions* options, int abiVersion);

    [LibraryImport(LibraryName)]
    public static partial IntPtr WebPAnimDecoderNewInternal(WebPData* data, WebPAnimDecoderOptions* options, int abiVersion);

    [LibraryImport(LibraryName)]
    public static partial int WebPAnimDecoderGetInfo(IntPtr decoder, WebPAnimInfo* info);

    [LibraryImport(LibraryName)]
    public static partial int WebPAnimDecoderHasMoreFrames(IntPtr decoder);

    [LibraryImport(LibraryName)]
    public static partial int WebPAnimDecoderGetNext(IntPtr decoder, byte** buffer, int* timestamp);

    [LibraryImport(LibraryName)]
    public static partial void WebPAnimDecoderReset(IntPtr decoder);

    [LibraryImport(LibraryName)]
    public static partial void WebPAnimDecoderDelete(IntPtr decoder);
}
