namespace Sandbox.Hosting;

/// <summary>
/// The sandbox's own base URL, known once it listens. Answers that hand out URLs build them
/// from this, never from the Host header a client sent.
/// </summary>
internal sealed class SandboxUrls
{
    private string _base = "";

    public string Base => _base;

    public void SetBase(Uri baseUrl) => _base = baseUrl.GetLeftPart(UriPartial.Authority);

    public string Absolute(string path) => _base + path;
}
