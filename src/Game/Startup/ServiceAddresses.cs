namespace Game.Startup;

/// <summary>The addresses this run talks to, from the settings or from the in-process sandbox.</summary>
public sealed record ServiceAddresses(string ContentUrl, string AdAuthUrl, string BackendUrl, string AdEventUrl, string IpEchoUrl);
