using Engine;
using Cloud = CloudPlayerData.CloudPlayerData;

namespace CloudPlayerData.Tests;

/// <summary>Runs a player-file entry point and its frames to its one answer.</summary>
internal static class FileEntryPoint
{
    /// <summary>The one answer, which never comes inside the call; the file counter is back at 0 after it.</summary>
    public static bool Complete(HeadlessHost host, Action<Action<bool>> start, TimeSpan patience)
    {
        var answers = new List<bool>();
        start(answers.Add);
        Assert.Empty(answers);
        Assert.True(host.RunUntil(() => answers.Count > 0, 1_000_000, patience), "the entry point never completed");
        host.Step(3);
        Assert.Equal(0, Cloud.GlobalFileLock);
        return Assert.Single(answers);
    }
}
