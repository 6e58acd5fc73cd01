using Sandbox.Hosting;

namespace Sandbox.Tests;

public sealed class StartWarmUpTests
{
    [Fact]
    public async Task The_sandbox_answers_a_request_of_its_own_as_it_starts_that_stays_out_of_the_log_and_a_guessed_token_does_not()
    {
        var sandbox = await SandboxHost.StartAsync(new SandboxOptions());
        try
        {
            Assert.True(await sandbox.WarmUp, "the sandbox's own first request was not answered");
            Assert.Empty(sandbox.Requests.Requests());

            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(sandbox.BaseUrl, SandboxPaths.Admin + "faults"));
            request.Headers.Add("X-Sandbox-Warm-Up", new string('0', 32));
            using var answer = await client.SendAsync(request);

            Assert.Equal(SandboxPaths.Admin + "faults", Assert.Single(sandbox.Requests.Requests()).Path);
        }
        finally
        {
            await sandbox.StopAsync();
        }
    }
}
