using Brivanta.Foundation;
using Engine;

namespace AdSdk.Tests.Foundation;

public class NotifierTests : IDisposable
{
    private const string Ping = "TEST_PING";
    private const string Other = "TEST_OTHER";

    private readonly LogCapture _log = new();
    private readonly List<string> _calls = new();
    private readonly List<object> _registered = new();

    public void Dispose()
    {
        foreach (var target in _registered) Notifier.Unregister(target);
        _log.Dispose();
    }

    private T Registered<T>(T target)
        where T : notnull
    {
        Notifier.Register(target);
        _registered.Add(target);
        return target;
    }

    [Fact]
    public void Notify_of_an_event_nobody_handles_does_nothing()
    {
        Notifier.Notify("TEST_NOBODY");
        Notifier.Notify("TEST_NOBODY", new object[] { 1 });
        Assert.Empty(_log.Sink.Entries);
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_registering_again_keeps_one_handler_in_its_first_place()
    {
        var a = Registered(new Listener("a", _calls));
        Registered(new Listener("b", _calls));
        Notifier.Register(a);

        Notifier.Notify(Ping);

        Assert.Equal(new[] { "a:ping", "b:ping" }, _calls);
    }

    [Fact]
    public void Plain_and_argument_dispatch_reach_only_their_own_kind()
    {
        Registered(new Listener("a", _calls));

        Notifier.Notify(Other);
        Notifier.Notify(Ping, new object[] { "x" });
        Assert.Empty(_calls);

        Notifier.Notify(Other, new object[] { "x", 2 });
        Notifier.Notify(Ping);
        Assert.Equal(new[] { "a:other(x,2)", "a:ping" }, _calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_rest_still_run()
    {
        Registered(new Listener("a", _calls));
        Registered(new Listener("b", _calls) { Fails = true });
        Registered(new Listener("c", _calls));

        Notifier.Notify(Ping);

        Assert.Equal(new[] { "a:ping", "b:ping", "c:ping" }, _calls);
        var logged = Assert.Single(_log.Sink.Entries);
        Assert.Equal(LogLevel.Info, logged.Level);
        Assert.StartsWith("Brivanta - [Notify Exception] : System.InvalidOperationException: b fails", logged.Message);
    }

    [Fact]
    public void Unregistered_objects_are_no_longer_called_and_others_still_are()
    {
        var a = Registered(new Listener("a", _calls));
        Registered(new Listener("b", _calls));

        Notifier.Unregister(a);
        Notifier.Notify(Ping);

        Assert.Equal(new[] { "b:ping" }, _calls);
    }

    [Fact]
    public void Changes_made_by_handlers_during_a_dispatch_count_from_the_next_one()
    {
        var c = new Listener("c", _calls);
        var a = Registered(new Listener("a", _calls));
        Registered(new Listener("b", _calls));
        a.OnPing = () =>
        {
            Notifier.Unregister(a);
            Registered(c);
        };

        Notifier.Notify(Ping);
        Assert.Equal(new[] { "a:ping", "b:ping" }, _calls);

        _calls.Clear();
        Notifier.Notify(Ping);
        Assert.Equal(new[] { "b:ping", "c:ping" }, _calls);
    }

    [Fact]
    public void A_handler_raising_an_event_of_the_same_kind_leaves_the_outer_dispatch_intact()
    {
        var a = Registered(new Listener("a", _calls));
        Registered(new Listener("b", _calls));
        Registered(new Echo(_calls));
        a.OnPing = () => Notifier.Notify("TEST_ECHO");

        Notifier.Notify(Ping);

        Assert.Equal(new[] { "a:ping", "echo", "b:ping" }, _calls);
    }

    [Fact]
    public void Inherited_non_private_handlers_are_bound_and_static_ones_are_not()
    {
        Registered(new DerivedListener(_calls));

        Notifier.Notify("TEST_INHERITED");
        Notifier.Notify("TEST_DERIVED");
        Notifier.Notify("TEST_STATIC");

        Assert.Equal(new[] { "base", "derived" }, _calls);
        Assert.Equal(0, DerivedListener.StaticCalls);
    }

    [Fact]
    public void A_marked_method_of_another_shape_fails_registration()
    {
        var error = Assert.Throws<ArgumentException>(() => Notifier.Register(new BadListener()));
        Assert.Contains(nameof(BadListener.Add), error.Message);
    }

    private sealed class Listener(string name, List<string> calls)
    {
        public bool Fails { get; init; }

        public Action? OnPing { get; set; }

        [NotifyEvent(Ping)]
        private void Pinged()
        {
            calls.Add(name + ":ping");
            if (Fails) throw new InvalidOperationException(name + " fails");
            OnPing?.Invoke();
        }

        [NotifyEvent(Other)]
        internal void OtherWithArguments(object[] values) => calls.Add($"{name}:other({string.Join(",", values)})");
    }

    private sealed class Echo(List<string> calls)
    {
        [NotifyEvent("TEST_ECHO")]
        public void Echoed() => calls.Add("echo");
    }

    private class BaseListener(List<string> calls)
    {
        protected List<string> Calls { get; } = calls;

        [NotifyEvent("TEST_INHERITED")]
        protected void FromBase() => Calls.Add("base");
    }

    private sealed class DerivedListener(List<string> calls) : BaseListener(calls)
    {
        public static int StaticCalls;

        [NotifyEvent("TEST_DERIVED")]
        public void FromDerived() => Calls.Add("derived");

        [NotifyEvent("TEST_STATIC")]
        public static void Never() => StaticCalls++;
    }

    private sealed class BadListener
    {
        [NotifyEvent("TEST_BAD")]
        public int Add(int x) => x + 1;
    }
}
