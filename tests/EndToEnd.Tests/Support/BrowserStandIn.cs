namespace EndToEnd.Tests.Support;

/// <summary>Stands for the browser: the game's address opener is a script that writes down each address it is given.</summary>
public sealed class BrowserStandIn
{
    private readonly string _opened;

    public BrowserStandIn(TempFolder temp)
    {
        _opened = temp.Sub("opened.txt");
        Opener = temp.Sub("opener.sh");
        File.WriteAllText(Opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + _opened + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Opener { get; }

    /// <summary>The setting that makes the game open addresses here.</summary>
    public string Option => "--App:UrlOpener=" + Opener;

    /// <summary>The addresses opened so far, in order.</summary>
    public IReadOnlyList<string> Addresses => File.Exists(_opened) ? File.ReadAllLines(_opened) : [];
}
