using Engine;
using Launcher.Tests.Support;
using Platform.StoreLogin;

namespace Launcher.Tests.Boot;

public class BootSceneDocumentTests
{
    [Fact]
    public void The_boot_scene_document_wires_the_launcher_and_its_login_button_starts_a_new_login()
    {
        using var world = new BootWorld();
        StoreLoginSdk.Behaviour.LoginOutcome = StoreLoginOutcome.Failure;
        LauncherBoot.RegisterBootScene();
        Assert.NotNull(Scenes.Load(LauncherBoot.BootSceneName));
        Assert.Empty(world.Host.Capture.Messages(LogLevel.Error));

        var menu = Component.FindAny<MainMenuManager>()!;
        Assert.NotNull(menu.loadingSlider);
        Assert.NotNull(menu.loadingText);
        var login = ChannelSDKManager.Instance!.LoginBtn!;
        Assert.False(login.ActiveSelf);
        Assert.NotNull(Component.FindAny<CdnManager>(includeInactive: true)!.CdnInput);

        Assert.True(world.RunUntil(() => login.ActiveSelf, 200));
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "登录失败，出现异常："));
        var queries = StoreLoginSdk.AccountQueries;
        login.GetComponent<Button>()!.Click();
        world.Host.Step(2);
        Assert.Equal(queries + 1, StoreLoginSdk.AccountQueries);
    }
}
