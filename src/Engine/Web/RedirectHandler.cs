namespace Engine;

/// <summary>
/// Follows redirects itself, within a limit, by <see cref="RedirectRule"/>: a redirect the rule
/// refuses, or one more than the limit, fails the request with the reason. At a change of origin
/// the credential headers stay behind.
/// </summary>
internal sealed class RedirectHandler : DelegatingHandler
{
    private readonly int _limit;

    public RedirectHandler(HttpMessageHandler inner, int limit) : base(inner)
    {
        _limit = limit;
    }

    // The synchronous send takes the same road, so no caller gets past the policy.
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (var followed = 0; ; followed++)
        {
            var status = (int)response.StatusCode;
            if (!RedirectRule.IsFollowed(status) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            if (followed == _limit) throw new HttpRequestException(RedirectRule.LimitReached(followed));

            var target = RedirectRule.Target(request.RequestUri!, location.OriginalString, out var refusal)
                         ?? throw new HttpRequestException(refusal);
            request = Next(request, status, target);
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    private static HttpRequestMessage Next(HttpRequestMessage request, int status, Uri target)
    {
        var asGet = RedirectRule.TurnsIntoGet(status, request.Method.Method);
        var next = new HttpRequestMessage(asGet ? HttpMethod.Get : request.Method, target)
        {
            Version = request.Version,
            VersionPolicy = request.VersionPolicy,
            Content = asGet ? null : request.Content,
        };
        var sameOrigin = HttpRules.IsSameOrigin(request.RequestUri!, target);
        foreach (var (name, values) in request.Headers)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || (!sameOrigin && HttpRules.IsCredentialHeader(name))) continue;
            next.Headers.TryAddWithoutValidation(name, values);
        }

        return next;
    }
}
