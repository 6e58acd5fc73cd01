using Engine;
using Launcher.Tests.Support;
using Platform.Content;

namespace Launcher.Tests.Content;

public class TextureAssetTests
{
    /// <summary>A 2 x 1 RGBA PNG: red, then blue.</summary>
    private static readonly byte[] RedBluePng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");

    [Fact]
    public void A_png_in_content_loads_as_a_texture_and_other_bytes_or_keys_fail()
    {
        using var host = HeadlessHost.Create();
        var content = new ScriptedContent();
        content.Assets["ui/banner.png"] = RedBluePng;
        content.Assets["ui/broken.png"] = RedBluePng[..30];
        ContentSystem.Provider = content;

        var loaded = ContentSystem.LoadTexture("ui/banner.png");
        Assert.Equal(ContentStatus.Succeeded, loaded.Status);
        Assert.Equal((2, 1, "ui/banner.png"), (loaded.Result!.Width, loaded.Result.Height, loaded.Result.Name));
        Assert.Equal(new Color32(0, 0, 255, 255), loaded.Result.GetPixel(1, 0));

        var broken = ContentSystem.LoadTexture("ui/broken.png");
        Assert.Equal(ContentStatus.Failed, broken.Status);
        Assert.Contains("is not a PNG or JPEG image", broken.Error);
        Assert.Equal(ContentStatus.Failed, ContentSystem.LoadTexture("ui/missing.png").Status);
    }
}
