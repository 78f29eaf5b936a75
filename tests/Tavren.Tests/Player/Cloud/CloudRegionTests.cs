/*
 * Covers two setups without a usable service: a locale outside mainland China, where the cloud
 * screen is absent and the age check passes at once, and region cn with incomplete settings. Each
 * test sets the static region and configuration before it opens the settings scene. Dispose then
 * resets them, taking the region from the environment again.
 */
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Player.Cloud;

/// <summary>The cloud's screen and the age check by region and by the build's settings, without any service.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class CloudRegionTests : SettingsSceneBed
{
    public override void Dispose()
    {
        CloudConfig.ResetForTests();
        TaptapToolkits.ResetForTests();
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        base.Dispose();
    }

    [Fact]
    public void OutsideMainlandChinaTheScreenRemovesItselfAndPlayBeginsAtOnce()
    {
        Localization.ResetForTests(null);
        // The region above is null, so the test supplies a locale; the finally block resets it
        // because Dispose does not.
        Util.ResetLocaleForTests(static () => "en-US");
        try
        {
            OpenSettings();
            Assert.Empty(All<TapTapDataTransfer>());
            Assert.Empty(All<PlayerFilePreview>());
            Assert.DoesNotContain(All<Image>(), static i => i.GameObject.Name == "Save Panel");

            int passed = 0;
            // No frame runs before the count is read, so the callback must have been called inside
            // StartVerify.
            AntiAdiction.StartVerify(() => passed++);
            Assert.Equal(1, passed);
            Assert.True(AntiAdiction.Instance!.outsideChinaMainland);
            Assert.Null(FullDialog.ActiveObject);
        }
        finally
        {
            Util.ResetLocaleForTests(null);
        }
    }

    [Fact]
    public void ABuildWithoutServiceSettingsCannotConnect()
    {
        Localization.ResetForTests("cn");
        // The three values are non-empty, yet IsComplete is false: it asks for more than presence.
        CloudConfig.Current = new CloudConfig { Endpoint = "file:///etc/passwd", ClientId = "id", ClientToken = "token" };
        Assert.False(CloudConfig.Current.IsComplete);
        OpenSettings();
        TapTapDataTransfer transfer = All<TapTapDataTransfer>().Single();
        Step(2);
        Assert.Equal(TapTapDataTransfer.NoConnection, transfer.CheckBtn.Value);
        Assert.True(transfer.Checking.ActiveSelf);
        Assert.False(transfer.Login.ActiveSelf || transfer.HasLogin.ActiveSelf);

        // The verification has nothing to ask either: its notice says so, and play goes on.
        Settings.AntiAdictionOnlineTip = 0;
        int passed = 0;
        AntiAdiction.StartVerify(() => passed++);
        FullDialog notice = FullDialog.ActiveObject!;
        Assert.NotEmpty(notice.SubTitle.Value);
        // Closing the notice lets the verification finish without a service.
        notice.HideCanvas();
        RunUntil(() => passed == 1, 2);
    }
}
