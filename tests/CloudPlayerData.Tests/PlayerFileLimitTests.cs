using System.Security.Cryptography;
using Engine;
using Platform.GameBackend;
using Sandbox.Hosting;
using Cloud = CloudPlayerData.CloudPlayerData;

namespace CloudPlayerData.Tests;

/// <summary>The client and the local backend take the same largest file: one of exactly that size goes up and comes back whole.</summary>
public sealed class PlayerFileLimitTests : IClassFixture<DefaultSandboxFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly DefaultSandboxFixture _sandbox;

    public PlayerFileLimitTests(DefaultSandboxFixture sandbox)
    {
        _sandbox = sandbox;
        GameBackendClient.Configure(sandbox.Sandbox.BackendBaseUrl.AbsoluteUri);
    }

    public void Dispose() => _host.Dispose();

    private bool Complete(Action<Action<bool>> start) => FileEntryPoint.Complete(_host, start, Patience);

    [Fact]
    public void A_file_of_exactly_the_shared_limit_goes_up_and_comes_back_whole()
    {
        Assert.Equal(GameBackendClient.MaxPlayerFileBytes, _sandbox.Options.MaxPlayerFileBytes);
        Assert.Equal(GameBackendClient.MaxPlayerFileBytes, new SandboxOptions().MaxPlayerFileBytes);

        var loggedIn = false;
        Cloud.Start("largest-file", _ => loggedIn = true);
        Assert.True(_host.RunUntil(() => loggedIn && Cloud.entityId != "", 100_000, Patience));

        var bytes = RandomNumberGenerator.GetBytes(GameBackendClient.MaxPlayerFileBytes);
        var local = Path.Combine(_host.DataPath, "largest.bin");
        File.WriteAllBytes(local, bytes);
        Assert.True(Complete(done => Cloud.UploadFile_Data("largest.bin", local, done)));

        var back = Path.Combine(_host.DataPath, "back.bin");
        Assert.True(Complete(done => Cloud.DownloadFile_Data(null!, "largest.bin", back, done)));
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(back)));
    }
}
