namespace Sandbox.Materials;

/// <summary>Procedural pictures for sample ads: stripes in a variant's colours with a frame and a moving bar.</summary>
internal static class SamplePicture
{
    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (220, 60, 60), (60, 160, 220), (80, 190, 90), (230, 170, 40), (150, 90, 210), (40, 180, 170), (210, 90, 150),
    ];

    public static byte[] Draw(int width, int height, int variant, int frame, int frameCount)
    {
        var rgb = new byte[width * height * 3];
        var (r, g, b) = Palette[variant % Palette.Length];
        var border = Math.Max(2, Math.Min(width, height) / 20);
        var barX = frameCount <= 1 ? -1 : width * frame / frameCount;
        var barWidth = Math.Max(4, width / Math.Max(frameCount, 8));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                var edge = x < border || y < border || x >= width - border || y >= height - border;
                var stripe = ((x + y) / 16) % 2 == 0;
                var bar = barX >= 0 && x >= barX && x < barX + barWidth;
                if (edge || bar)
                {
                    rgb[i] = rgb[i + 1] = rgb[i + 2] = 255;
                }
                else
                {
                    var shade = stripe ? 1.0 : 0.7;
                    var fade = 0.6 + 0.4 * y / height;
                    rgb[i] = (byte)(r * shade * fade);
                    rgb[i + 1] = (byte)(g * shade * fade);
                    rgb[i + 2] = (byte)(b * shade * fade);
                }
            }
        }
        return rgb;
    }
}
