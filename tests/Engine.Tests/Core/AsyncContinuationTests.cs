using Engine;

namespace Engine.Tests.Core;

public sealed class AsyncContinuationTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AwaitInGameCodeContinuesOnTheMainThreadDuringAFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        var frameSeen = -1;

        async Task Body()
        {
            await Task.Run(() => Thread.Sleep(5));
            continuedOn = Environment.CurrentManagedThreadId;
            frameSeen = GameTime.FrameCount;
        }

        _host.Step(); // game code runs inside frames, under the main-thread context
        var task = Body();
        Assert.True(_host.RunUntil(() => task.IsCompleted));
        Assert.Equal(mainThread, continuedOn);
        Assert.True(frameSeen > 0);
    }

    [Fact]
    public void ExceptionEscapingAnAsyncVoidIsLoggedAsUnhandled()
    {
        async void Fire()
        {
            await Task.Yield();
            throw new InvalidOperationException("lost in async");
        }

        _host.Step();
        Fire();
        _host.Step(2);
        Assert.True(_host.Capture.Contains(LogLevel.Error, "Unhandled asynchronous error: System.InvalidOperationException: lost in async"));
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheNextFramePump()
    {
        var ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        Assert.Equal(0, ran);
        _host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
