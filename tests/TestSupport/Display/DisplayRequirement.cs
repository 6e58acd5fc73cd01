namespace TestSupport.Display;

/// <summary>What a window test does when no display can be had.</summary>
public static class DisplayRequirement
{
    /// <summary>Set to "1" on a machine that truly has no display: window tests then skip instead of failing.</summary>
    public const string AllowNoDisplayVariable = "BRIVANTA_ALLOW_NO_DISPLAY";

    /// <summary>
    /// The display to draw on. Without one the calling test fails with the reason, so no window test
    /// passes by not running; only with <see cref="AllowNoDisplayVariable"/> set to "1" is it reported
    /// as skipped, with the reason (the test must be a <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>).
    /// </summary>
    public static string Require(this VirtualDisplay display)
    {
        if (display.Display is not null) return display.Display;
        Skip.If(Environment.GetEnvironmentVariable(AllowNoDisplayVariable) == "1",
            $"No display for this window test: {display.Problem} ({AllowNoDisplayVariable}=1)");
        Assert.Fail($"No display for this window test: {display.Problem} (set {AllowNoDisplayVariable}=1 to skip the window tests on a machine without one)");
        return "";
    }
}
