using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly List<string> _log = new();
    private readonly Host _component;

    public RoutineTests()
    {
        _component = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Host : ScriptComponent
    {
        public int Delayed;

        private void Tick() => Delayed++;
    }

    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{name}{i}@{GameTime.FrameCount}");
            yield return null;
        }

        _log.Add($"{name}.end@{GameTime.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStartAndLaterStepsOncePerFrame()
    {
        var handle = _component.StartRoutine(Steps("a", 2));
        Assert.Equal(new[] { "a0@0" }, _log);
        _host.Step(2);
        Assert.Equal(new[] { "a0@0", "a1@1", "a.end@2" }, _log);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheParentResumes()
    {
        IEnumerator Parent()
        {
            _log.Add("p.before");
            yield return Steps("n", 2);
            _log.Add($"p.after@{GameTime.FrameCount}");
        }

        _component.StartRoutine(Parent());
        _host.Step(3);
        Assert.Equal(new[] { "p.before", "n0@0", "n1@1", "n.end@2", "p.after@2" }, _log);
    }

    [Fact]
    public void TimedWaitUsesScaledGameTime()
    {
        IEnumerator Body()
        {
            yield return new WaitSeconds(1f);
            _log.Add($"done@{GameTime.FrameCount}");
        }

        GameTime.TimeScale = 0.5f;
        _component.StartRoutine(Body());
        _host.Step(7, delta: 0.25f); // 0.125 s of game time per frame: due at frame 8
        Assert.Empty(_log);
        _host.Step(1, delta: 0.25f);
        Assert.Equal(new[] { "done@8" }, _log);
    }

    [Fact]
    public void EndOfFrameWaitResumesInTheSameFrameAfterRendering()
    {
        EngineLoop.CameraStage = () => _log.Add($"render@{GameTime.FrameCount}");
        IEnumerator Body()
        {
            yield return null;
            yield return WaitEndOfFrame.Instance;
            _log.Add($"eof@{GameTime.FrameCount}");
        }

        _component.StartRoutine(Body());
        _host.Step(2);
        Assert.Equal(new[] { "render@1", "eof@1", "render@2" }, _log);
    }

    [Fact]
    public void StoppingDisposesTheIteratorsSoFinallyBlocksRun()
    {
        IEnumerator Inner()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                _log.Add("inner.finally");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _log.Add("outer.finally");
            }
        }

        var handle = _component.StartRoutine(Outer());
        _host.Step(2);
        _component.StopRoutine(handle);
        Assert.Equal(new[] { "inner.finally", "outer.finally" }, _log);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void AStepThatThrowsEndsOnlyThatRoutine()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        var bad = _component.StartRoutine(Faulty());
        var good = _component.StartRoutine(Steps("g", 3));
        _host.Step(4);
        Assert.True(bad.IsFinished);
        Assert.Contains("g.end@3", _log);
        Assert.True(_host.Capture.Contains(LogLevel.Error, "broken step"));
        Assert.True(_component);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutinesEndWithTheirHost(bool destroy)
    {
        var handle = _component.StartRoutine(Steps("h", 10));
        _host.Step();
        if (destroy) EngineObject.Destroy(_component.SceneObject);
        else _component.SceneObject.SetActive(false);
        _host.Step(3);
        Assert.True(handle.IsFinished);
        // Deactivation stops the routine at once; a destroy waits for the end of that frame.
        Assert.Equal(destroy ? 3 : 2, _log.Count);
    }

    [Fact]
    public void WaitingOnAHandleAndOnAnInstruction()
    {
        var flag = false;
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            _log.Add($"after-other@{GameTime.FrameCount}");
            yield return new WaitUntil(() => flag);
            _log.Add($"after-flag@{GameTime.FrameCount}");
        }

        var first = _component.StartRoutine(Steps("f", 1));
        _component.StartRoutine(Waiter(first));
        _host.Step(3);
        flag = true;
        _host.Step(1);
        Assert.Equal(new[] { "f0@0", "f.end@1", "after-other@1", "after-flag@4" }, _log);
    }

    [Fact]
    public void DelayedCallRunsOnceWhenDueAndCanBeCancelled()
    {
        _component.InvokeLater("Tick", 0.1f);
        _component.InvokeLater("Tick", 10f);
        Assert.True(_component.IsInvokeLaterPending("Tick"));
        _host.Step(3, delta: 0.05f);
        Assert.Equal(1, _component.Delayed);
        _component.CancelInvokeLater("Tick");
        Assert.False(_component.IsInvokeLaterPending());
        _host.Step(1, delta: 20f);
        Assert.Equal(1, _component.Delayed);
    }

    [Fact]
    public void MissingDelayedMethodIsLogged()
    {
        _component.InvokeLater("NoSuchMethod", 0f);
        Assert.True(_host.Capture.Contains(LogLevel.Error, "NoSuchMethod"));
    }
}
