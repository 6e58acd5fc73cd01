using System.Text.Json;
using Brivanta.Foundation;
using Brivanta.Protocol;
using Brivanta.SDK;
using Brivanta.Utility;
using Engine;
using BrivantaFacade = Brivanta.SDK.Brivanta;

namespace AdSdk.Tests.Core;

public sealed class BrivantaCoreTests
{
    private const string AuthPath = "/api/v1/ad/auth";

    [Fact]
    public void Facade_started_twice_makes_one_host_and_one_authentication_with_the_real_library()
    {
        using var world = SdkWorld.WithSandbox();
        var events = new EventCounter();
        Notifier.Register(events);
        try
        {
            BrivantaFacade.InitSDK(SdkWorld.AppId, SdkWorld.Secret, "oaid-1", "imei-1", "player-7", "13800000000");
            BrivantaFacade.InitSDK("other", "other", "", "", "", "");
            world.RunUntil(() => world.Core.IsInitialized, "the authorisation");
            world.Host.Step(5);

            Assert.Equal("Brivanta", Assert.Single(Component.FindAll<BrivantaFacade>()).SceneObject.Name);
            Assert.Equal(1, world.Count(AuthPath));
            Assert.Equal(1, events.Count);
            Assert.Equal(SdkWorld.AppId, BrivantaCore.AppId);
            Assert.Equal("", BrivantaCore.IosIdfa);
            Assert.StartsWith(world.Sandbox!.BaseUrl.AbsoluteUri.TrimEnd('/'), world.Core.GetSpaceDataUrl());
            Assert.NotEqual("", world.Core.GetToken());
            Assert.NotEqual("", world.Core.GetReportUrl());
            Assert.NotEqual("", world.Core.GetAssetPrefix());

            // The real library signs with the credentials text as its key.
            var sign = world.Core.GetReportSign("1,2,3", 5);
            Assert.Matches("^[0-9a-f]{32}$", sign);
            Assert.DoesNotContain(world.Logs, e => e.Message.Contains(SdkWorld.Secret));
        }
        finally
        {
            Notifier.Unregister(events);
        }
    }

    [Fact]
    public void A_destroyed_host_is_made_again_by_the_next_start()
    {
        using var world = SdkWorld.WithSandbox();
        BrivantaFacade.InitSDK(SdkWorld.AppId, SdkWorld.Secret, "", "", "u", "");
        world.RunUntil(() => world.Count(AuthPath) == 1, "the first authentication");
        EngineObject.Destroy(SceneObject.Find("Brivanta"));
        world.Host.Step();

        BrivantaFacade.InitSDK(SdkWorld.AppId, SdkWorld.Secret, "", "", "u", "");
        world.RunUntil(() => world.Count(AuthPath) == 2, "the second authentication");
        Assert.Equal("Brivanta", Assert.Single(Component.FindAll<BrivantaFacade>()).SceneObject.Name);
    }

    [Fact]
    public void Refused_credentials_send_nothing()
    {
        using var world = SdkWorld.Offline();
        var native = world.WakeWithCounter(acceptCredentials: false);
        world.Core.InitSDK("app", "sec", "", "oaid", "imei", null, null);
        world.Host.Step(10);

        Assert.Equal(["appsec" + DeviceInfoUtil.GetPlatform() + DeviceInfoUtil.GetDeviceId() + "user"], native.InitTexts);
        Assert.Contains(world.Logs, e => e.Message == "Brivanta - SDK initialization failure");
        Assert.DoesNotContain(world.Logs, e => e.Message.Contains("SDK initialization failed"));
        Assert.False(world.Core.IsInitialized);
        // The record carries the default user id, the static keeps what was passed.
        Assert.Equal("user", world.Core.initRequest!.userId);
        Assert.Null(BrivantaCore.UserId);
    }

    [Fact]
    public void Starting_before_the_entry_points_are_registered_is_a_usage_error_after_the_record_is_filled()
    {
        using var world = SdkWorld.Offline();
        var error = Assert.Throws<InvalidOperationException>(() => world.Core.InitSDK("app", "sec", "idfa", "oaid", "imei", "", "m"));
        Assert.Contains("RegisterCallback", error.Message);
        Assert.Equal("app", world.Core.initRequest!.appid);
        Assert.Equal("", world.Core.initRequest.userId);
        Assert.Equal("m", BrivantaCore.MobileNumber);
    }

    [Fact]
    public void Answers_are_kept_only_when_they_authorise()
    {
        using var world = SdkWorld.WithSandbox();
        var native = world.WakeWithCounter();
        var events = new EventCounter();
        Notifier.Register(events);
        try
        {
            Assert.Empty(world.Core.GetAuthHeaders());
            Assert.Equal(30, world.Core.GetReportInterval());

            world.Core.InitSDK(SdkWorld.AppId, SdkWorld.Secret, "", "", "", "p", "");
            world.RunUntil(() => world.Core.IsInitialized, "the authorisation");
            Assert.Equal(1, events.Count);
            Assert.True(events.SawInitialised);
            var headers = world.Core.GetAuthHeaders().ToList();
            Assert.Equal(["Content-Type", "x-token"], headers.Select(h => h.Key));
            Assert.Equal(["application/json", world.Core.GetToken()], headers.Select(h => h.Value));
            var kept = world.Core.authResponse;

            // Wrong credentials answer code 1001: the earlier authorisation stays.
            world.Core.InitSDK(SdkWorld.AppId, "wrong", "", "", "", "p", "");
            world.RunUntil(() => world.Count(AuthPath) == 2, "the second authentication");
            world.RunUntil(() => world.Logs.Any(e => e.Message.Contains("SDK initialization failed, msg:")), "the refusal");
            Assert.Contains(world.Logs, e => e.Message.EndsWith(",code:1001"));
            Assert.Same(kept, world.Core.authResponse);
            Assert.Equal(1, events.Count);
            Assert.Equal(2, native.InitTexts.Count);
            Assert.DoesNotContain(world.Logs, e => e.Message.Contains(SdkWorld.Secret) || e.Message.Contains("wrong"));
        }
        finally
        {
            Notifier.Unregister(events);
        }
    }

    [Fact]
    public void Code_zero_without_data_is_a_failed_initialisation()
    {
        using var world = SdkWorld.Offline();
        var events = new EventCounter();
        Notifier.Register(events);
        try
        {
            InvokeAnswer(world.Core, new AuthResponse { code = 0, data = null });
            Assert.False(world.Core.IsInitialized);
            Assert.Equal(0, events.Count);
            Assert.Equal("", world.Core.GetToken());
            Assert.Contains(world.Logs, e => e.Level == LogLevel.Error && e.Message.Contains("SDK initialization failed"));
        }
        finally
        {
            Notifier.Unregister(events);
        }
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    public void An_endpoint_setting_that_does_not_decipher_is_logged_not_thrown(string setting)
    {
        using var world = SdkWorld.Offline();
        world.WakeWithCounter();
        SdkConstants.EncryptedAuthUrl = setting;
        world.Core.InitSDK("app", "sec", "", "", "", "u", "");
        world.Host.Step(3);
        Assert.Contains(world.Logs, e => e.Level == LogLevel.Error && e.Message.StartsWith("Brivanta - SDK initialization failed"));
        Assert.False(world.Core.IsInitialized);
    }

    [Fact]
    public void A_later_native_success_logs_the_success_before_and_after_deciphering_and_then_authenticates()
    {
        using var world = SdkWorld.WithSandbox();
        var native = world.WakeWithCounter(acceptCredentials: false);
        world.Core.InitSDK(SdkWorld.AppId, SdkWorld.Secret, "", "", "", "p", "");
        world.Host.Step(3);
        Assert.Equal(0, world.Count(AuthPath));

        world.Core.OnNativeInitFinished(true);
        world.RunUntil(() => world.Core.IsInitialized, "the authorisation");

        var lines = world.Logs.Select(e => e.Message).Where(m => m.StartsWith("Brivanta - initSDK", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("Brivanta - initSDK 异步初始化  成功", lines[0]);
        Assert.StartsWith("Brivanta - initSDK 异步初始化  成功http", lines[1]);
        Assert.Equal(1, world.Count(AuthPath));
        Assert.Single(native.InitTexts);
    }

    [Fact]
    public void The_signature_is_copied_and_its_pointer_freed_exactly_once()
    {
        using var world = SdkWorld.Offline();
        var native = world.WakeWithCounter();
        native.SignatureText = "abc123";

        Assert.Equal("abc123", world.Core.GetReportSign("areas", 42));
        Assert.Equal(1, native.SignCalls);
        Assert.Equal(native.Returned, native.Freed);

        world.Core.RegisterCallback(null, null, null, null);
        Assert.Equal("", world.Core.GetReportSign("areas", 42));
        Assert.Equal(1, native.SignCalls);
    }

    [Fact]
    public void Teardown_runs_the_services_and_then_the_native_teardown()
    {
        using var world = SdkWorld.Offline();
        var native = world.WakeWithCounter();
        RoutineScheduler.Run(Forever());
        world.Host.Step(2);
        Assert.Equal(1, RoutineScheduler.Instance.RunningCount);

        world.Core.Destroy();
        Assert.Equal(0, RoutineScheduler.Instance.RunningCount);
        Assert.Equal(1, native.Destroys);

        world.Core.RegisterCallback(null, null, null, null);
        world.Core.Destroy();
        Assert.Equal(1, native.Destroys);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private static void InvokeAnswer(BrivantaCore core, AuthResponse answer) =>
        typeof(BrivantaCore).GetMethod("OnInitResponse", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(core, [answer]);

    private sealed class EventCounter
    {
        public int Count { get; private set; }
        public bool SawInitialised { get; private set; }

        [NotifyEvent(SdkConstants.SdkInitSucceedEvent)]
        private void OnInit()
        {
            Count++;
            SawInitialised = BrivantaCore.Instance.IsInitialized && BrivantaCore.Instance.GetSpaceDataUrl() != "";
        }
    }
}
