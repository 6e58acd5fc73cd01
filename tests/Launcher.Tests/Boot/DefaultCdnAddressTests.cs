using Launcher;

namespace Launcher.Tests.Boot;

public class DefaultCdnAddressTests
{
    [Theory]
    [InlineData("", "cdn.example.com", "3f2a8c1e-5b7d-4e9a-8c6f-1d2e3f4a5b6c",
        "https://cdn.example.com/client_api/v1/buckets/3f2a8c1e-5b7d-4e9a-8c6f-1d2e3f4a5b6c/release_by_badge/currver2/content")]
    [InlineData("http://127.0.0.1:8080/cdn", "cdn.example.com", "3f2a8c1e-5b7d-4e9a-8c6f-1d2e3f4a5b6c", "http://127.0.0.1:8080/cdn")]
    [InlineData("", "cdn.example.com", "", "")]
    [InlineData("", "", "3f2a8c1e-5b7d-4e9a-8c6f-1d2e3f4a5b6c", "")]
    public void The_default_address_is_the_explicit_one_or_is_made_from_host_and_bucket(string explicitUrl, string host, string bucket, string expected)
    {
        var settings = new LauncherSettings { DefaultCdnUrl = explicitUrl, CdnHost = host, CdnBucketId = bucket };
        Assert.Equal(expected, settings.EffectiveDefaultCdnUrl);
    }
}
