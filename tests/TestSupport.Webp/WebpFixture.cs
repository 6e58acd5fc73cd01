using System.Text;
using WebpTool;

namespace TestSupport.Webp;

/// <summary>Builds animated WebP files with img2webp from frames drawn here.</summary>
public static class WebpFixture
{
    /// <summary>A lossless animation (lossy when asked); fails loudly when img2webp is missing or fails.</summary>
    public static byte[] Encode(int width, int height, int loopCount, params FixtureFrame[] frames) =>
        Encode(width, height, loopCount, lossless: true, frames);

    public static byte[] Encode(int width, int height, int loopCount, bool lossless, IReadOnlyList<FixtureFrame> frames)
    {
        var tool = Img2Webp.FindTool() ?? throw new InvalidOperationException("img2webp is not installed (scripts/setup-system.sh installs it)");
        var dir = Directory.CreateTempSubdirectory("webp-fixture-").FullName;
        try
        {
            var inputs = new List<Img2WebpFrame>(frames.Count);
            for (var i = 0; i < frames.Count; i++)
            {
                var framePath = Path.Combine(dir, $"frame{i}.pam");
                File.WriteAllBytes(framePath, Pam(width, height, frames[i].ColourAt));
                inputs.Add(new Img2WebpFrame(framePath, frames[i].DurationMs));
            }

            var output = Path.Combine(dir, "out.webp");
            var problem = Img2Webp.TryEncode(tool, inputs, loopCount, lossless, output);
            if (problem is not null) throw new InvalidOperationException(problem);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static FixtureFrame Solid((byte, byte, byte, byte) colour, int durationMs) => new((_, _) => colour, durationMs);

    /// <summary>A PAM (portable arbitrary map) image: text header, then RGBA rows from the top.</summary>
    private static byte[] Pam(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> colourAt)
    {
        var header = Encoding.ASCII.GetBytes($"P7\nWIDTH {width}\nHEIGHT {height}\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n");
        var image = new byte[header.Length + width * height * 4];
        header.CopyTo(image, 0);
        var at = header.Length;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = colourAt(x, y);
                image[at++] = r;
                image[at++] = g;
                image[at++] = b;
                image[at++] = a;
            }
        }

        return image;
    }
}
