using System.Diagnostics;
using System.Text;

namespace Platform.Tests.Webp;

/// <summary>One frame to encode: its colour at (x, y) with y = 0 the top row, and its duration.</summary>
public sealed record FixtureFrame(Func<int, int, (byte R, byte G, byte B, byte A)> ColourAt, int DurationMs);

/// <summary>Builds lossless animated WebP files with Debian's img2webp from frames drawn here.</summary>
public static class WebpFixture
{
    public static byte[] Encode(int width, int height, int loopCount, params FixtureFrame[] frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "webp-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var start = new ProcessStartInfo("img2webp") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("-loop");
            start.ArgumentList.Add(loopCount.ToString());
            for (int i = 0; i < frames.Length; i++)
            {
                string framePath = Path.Combine(dir, $"frame{i}.pam");
                File.WriteAllBytes(framePath, Pam(width, height, frames[i].ColourAt));
                start.ArgumentList.Add("-lossless");
                start.ArgumentList.Add("-d");
                start.ArgumentList.Add(frames[i].DurationMs.ToString());
                start.ArgumentList.Add(framePath);
            }
            string output = Path.Combine(dir, "out.webp");
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(output);

            using Process process = Process.Start(start)!;
            string log = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(30_000), "img2webp did not finish");
            Assert.True(process.ExitCode == 0, "img2webp failed: " + log);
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
        byte[] header = Encoding.ASCII.GetBytes(
            $"P7\nWIDTH {width}\nHEIGHT {height}\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n");
        var image = new byte[header.Length + width * height * 4];
        header.CopyTo(image, 0);
        int at = header.Length;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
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
