using System.Numerics;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.Host.Tests;

public class DesktopHostTests : HostTest
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void InstallSendsTheSettingsMessagesForTheFirstFrame()
    {
        MakeHost(new HostSettings { GameLog = true, OfficialServer = true, UseNetworkTime = false, ShowPrivateDialog = 1 });
        Assert.Empty(Receiver.Messages);
        Engine.Step();
        Assert.Equal(new[] { "GameLog 1", "UseOfficialServer 1", "SetUseNetWorkTime 0", "ShowPrivateDialog 1" }, Receiver.Messages);
    }

    [Fact]
    public void AVideoWatchedToTheEndAnswers1031AndPausesTheGameMeanwhile()
    {
        var host = MakeHost(new HostSettings { VideoSeconds = 2, EndCardSeconds = 0.5f, Seed = 1 });
        Engine.Step();
        Assert.Equal(true, host.Call("WatchVideoBridge", typeof(bool)));
        Engine.Step();
        var ad = host.Overlay!.CurrentAd!;
        Assert.True(Engine.Engine.IsPaused);
        Assert.Equal("2", ad.CountdownText);
        Assert.True(ad.CloseButton!.ActiveInHierarchy);

        Engine.RunFor(1.5);
        Assert.Equal("1", ad.CountdownText);
        Assert.Empty(Receiver.Responses);
        Engine.RunFor(0.6);
        Assert.True(ad.Finished);
        Assert.NotNull(ad.Root.Find("EndCard"));
        Engine.RunFor(0.6);
        Assert.False(host.Overlay.IsShowingAd);
        Engine.Step();
        Assert.Equal(new[] { "103:1" }, Receiver.Responses);
        Assert.False(Engine.Engine.IsPaused);
        Assert.True(ad.Root.IsDestroyed);
    }

    [Theory]
    // the game's message table as the app wires it: German, one that lacks the keys, a lookup that fails, none
    [InlineData("de", "Bewertungsseite im Store", "Danke für deine Bewertung!")]
    [InlineData("empty", "Store rating page", "Thank you for rating us!")]
    [InlineData("throws", "Store rating page", "Thank you for rating us!")]
    [InlineData(null, "Store rating page", "Thank you for rating us!")]
    public void TheStoreRatingStandInThanksThePlayerInTheGamesLanguageAndGoesByItself(string? table, string title, string sub)
    {
        var host = MakeHost();
        var german = new Dictionary<string, string> { ["host_rate_title"] = "Bewertungsseite im Store", ["host_rate_thanks"] = "Danke für deine Bewertung!" };
        host.Messages = table switch
        {
            "de" => key => german.GetValueOrDefault(key, ""),
            "empty" => _ => "",
            "throws" => _ => throw new InvalidOperationException("tables not loaded"),
            _ => null,
        };
        host.Call("GotoRateBridge", typeof(void));
        Engine.Step();
        var card = host.Overlay!.Thanks!;
        Assert.Equal(title, card.Find("lb_title")!.GetComponent<Text>()!.text);
        Assert.Equal(sub, card.Find("lb_sub")!.GetComponent<Text>()!.text);
        Assert.Equal(table == "throws", Errors.Count > 0);
        Assert.False(Engine.Engine.IsPaused);

        Engine.RunFor(HostOverlay.ThanksSeconds + 0.2);
        Assert.Null(host.Overlay.Thanks);
        Assert.True(card.IsDestroyed);
    }

    [Fact]
    public void TheStandInAdsSpeakTheGamesLanguageAndACountdownTextThatIsNoFormatFallsBackToEnglish()
    {
        var host = MakeHost(new HostSettings { VideoSeconds = 2, EndCardSeconds = 5, InterstitialEvery = 1, InterstitialCloseAfter = 3, Seed = 1 });
        var german = new Dictionary<string, string>
        {
            ["host_ad_video_title"] = "Beispiel-Videowerbung", ["host_ad_badge"] = "Werbung", ["host_ad_reward_in"] = "Belohnung in {0} s",
            ["host_ad_reward_earned"] = "Belohnung erhalten", ["host_ad_close_in"] = "Schließen in {s} s", ["host_ad_title"] = "Beispielwerbung",
        };
        host.Messages = key => german.GetValueOrDefault(key, "");
        Engine.Step();
        host.Call("WatchVideoBridge", typeof(bool));
        Engine.Step();
        var video = host.Overlay!.CurrentAd!;
        string Label(AdScreen ad, string path) => ad.Root.Find(path)!.GetComponent<Text>()!.text;
        Assert.Equal("Beispiel-Videowerbung", Label(video, "Card/lb_title"));
        Assert.Equal("Werbung", Label(video, "TopBar/Badge/lb_ad"));
        Assert.Equal("Belohnung in 2 s", Label(video, "TopBar/lb_status"));
        Assert.Equal("INSTALL", Label(video, "Card/Cta/lb_cta")); // a key the table lacks
        Engine.RunFor(2.1);
        Assert.Equal("Belohnung erhalten", Label(video, "EndCard/lb_title"));
        video.Close();
        Engine.Step();

        // "{s}" is not a place for the number: the English countdown shows, and nothing breaks
        host.Call("PlayAdsBridge", typeof(void));
        Engine.Step();
        var interstitial = host.Overlay.CurrentAd!;
        Assert.Equal("Beispielwerbung", Label(interstitial, "Card/lb_title"));
        Assert.Equal("You can close this in 3 s", Label(interstitial, "TopBar/lb_status"));
        Engine.RunFor(1.1);
        Assert.Equal("You can close this in 2 s", Label(interstitial, "TopBar/lb_status"));

        german["host_banner_title"] = "Beispiel-Bannerwerbung";
        host.Call("SetBannerActiveBridge", typeof(void), true);
        Engine.Step();
        var banner = host.Overlay.Banner!;
        Assert.Equal("Beispiel-Bannerwerbung", banner.Find("lb_title")!.GetComponent<Text>()!.text);
        Assert.Equal("Werbung", banner.Find("Badge/lb_ad")!.GetComponent<Text>()!.text);
        Assert.Equal("OPEN", banner.Find("btn_open/lb_open")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ThePrivacyPolicyShowsItsAddressOverThePausedGameUntilClosedAndOpensNothing()
    {
        var host = MakeHost(HostSettings.FromJson("""{"Host":{"PrivacyPolicyUrl":"https://policies.example/qv","Seed":1}}"""));
        var japanese = new Dictionary<string, string> { ["host_privacy_title"] = "プライバシーポリシー", ["host_privacy_close"] = "閉じる" };
        host.Messages = key => japanese.GetValueOrDefault(key, "");
        Engine.Step();
        host.Call("GoToPrivacyPolicyBridge", typeof(void));
        host.Call("GoToPrivacyPolicyBridge", typeof(void));
        Engine.Step();
        var page = host.Overlay!.PrivacyPage!;
        Assert.Single(host.Overlay.Node.Children, n => n.Name == "PrivacyPolicy");
        string Label(string path) => page.Find(path)!.GetComponent<Text>()!.text;
        Assert.Equal("プライバシーポリシー", Label("Card/lb_title"));
        Assert.StartsWith("On a phone the privacy policy opens in the browser.", Label("Card/lb_body")); // a key the table lacks
        Assert.Equal("https://policies.example/qv", Label("Card/Address/lb_url"));
        Assert.Equal("閉じる", Label("Card/btn_close/lb"));
        Assert.True(Engine.Engine.IsPaused);
        Assert.False(Engine.Engine.HasFocus);

        // the page takes the taps meant for the game beneath, and the keyboard reaches only its button
        Ui.Refresh();
        Assert.Same(page.Find("Card/btn_close")!.GetComponent<Button>(), Assert.Single(Ui.Focus.Candidates));
        Tap(page.Find("Card/btn_close")!);
        Engine.Step();
        Assert.Null(host.Overlay.PrivacyPage);
        Assert.True(page.IsDestroyed);
        Assert.False(Engine.Engine.IsPaused);
        Assert.True(Engine.Engine.HasFocus);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ClosingEarlyAnswers0AndTheLotteryAdAnswersOn107()
    {
        var host = MakeHost(new HostSettings { VideoSeconds = 3, Seed = 1 });
        host.Call("PlayBoxAd", typeof(void));
        Engine.RunFor(1);
        Tap(host.Overlay!.CurrentAd!.CloseButton!);
        Engine.Step();
        Assert.Equal(new[] { "107:0" }, Receiver.Responses);

        host.Call("PlayBoxAd", typeof(void));
        Engine.RunFor(5);
        Assert.Equal(new[] { "107:0", "107:1" }, Receiver.Responses);
    }

    [Fact]
    public void AnUnfilledRequestAnswersAFailureAndShowsNothing()
    {
        var host = MakeHost(new HostSettings { FillRate = 0, Seed = 1 });
        Assert.Equal(false, host.Call("WatchVideoBridge", typeof(bool)));
        Assert.False(host.Overlay!.IsShowingAd);
        Engine.Step();
        Assert.Equal(new[] { "103:0" }, Receiver.Responses);
    }

    [Fact]
    public void ARequestWhileAnAdIsUpAnswersAFailureForItsOwnId()
    {
        var host = MakeHost();
        host.Call("WatchVideoBridge", typeof(bool));
        host.Call("PlayBoxAd", typeof(void));
        Engine.Step();
        Assert.Equal(new[] { "107:0" }, Receiver.Responses);
        Assert.Equal(DesktopHost.WatchVideoId, host.Overlay!.CurrentAd!.RequestId);
    }

    [Fact]
    public void InterstitialsFollowTheCadenceBecomeClosableAndSendNoAnswer()
    {
        var host = MakeHost(new HostSettings { InterstitialEvery = 2, InterstitialCloseAfter = 1, Seed = 1 });
        host.Call("PlayAdsBridge", typeof(void), 5);
        Assert.False(host.Overlay!.IsShowingAd);
        host.Call("ShowScratchCardAd", typeof(void));
        Assert.True(host.Overlay.IsShowingAd);
        var ad = host.Overlay.CurrentAd!;
        Engine.Step();
        Assert.False(ad.CloseButton!.ActiveSelf);
        Engine.RunFor(1.1);
        Assert.True(ad.CloseButton.ActiveInHierarchy);
        Engine.RunFor(10);
        Assert.True(host.Overlay.IsShowingAd); // stays until closed
        Tap(ad.CloseButton);
        Engine.Step();
        Assert.False(host.Overlay.IsShowingAd);
        Assert.Empty(Receiver.Responses);
    }

    [Fact]
    public void TheBannerCoversTheBottom120PixelsWhenShown()
    {
        var host = MakeHost();
        host.Call("SetBannerActiveBridge", typeof(void), true);
        Engine.Step();
        var banner = host.Overlay!.Banner!;
        Assert.True(banner.ActiveInHierarchy);
        Span<Vector2> c = stackalloc Vector2[4];
        banner.GetWorldCorners(c);
        Assert.Equal(0, c[0].Y, 1);
        Assert.Equal(HostOverlay.BannerHeight, c[1].Y, 1);
        Assert.Equal(Ui.ScreenSize.X, c[2].X - c[0].X, 1);
        Assert.Equal(HostOverlay.SortingOrder, host.Overlay.Node.GetComponent<Canvas>()!.SortingOrder);

        host.Call("SetBannerActiveBridge", typeof(void), false);
        Assert.False(banner.ActiveInHierarchy);
        Assert.False(host.BannerShown);
    }

    [Fact]
    public void AnalyticsCallsAreStoredWithTheirTime()
    {
        var host = MakeHost();
        host.Call("Upload103Bridge", typeof(void), "wm_level_play", "", "Logo", "", "");
        host.Call("Upload103Bridge", typeof(void), "wm_get_status", "", "Login", "start", "");
        host.Call("UploadAfEvent", typeof(void), "lv20");
        var all = host.Analytics.ReadAll();
        Assert.Equal(new[] { "103 wm_level_play Logo ", "103 wm_get_status Login start", "af lv20  " }, all.Select(e => $"{e.Kind} {e.Operation} {e.Entrance} {e.Tab}"));
        Assert.All(all, e => Assert.InRange(e.TimeUtc, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1)));
    }

    [Fact]
    public void TheAbQueriesAnswerTheExperimentTextsAndUnknownIdsAreEmpty()
    {
        var host = MakeHost();
        Assert.Contains("\"life_max\":10", (string)host.Call("GetABDataByIdBridge", typeof(string), 881)!);
        Assert.Equal("", host.Call("GetABDataByIdBridge", typeof(string), 999));
        Assert.Equal("""{"switch":"1","open_when":2,"show_interval":3}""", host.Call("GetBoxDataBridge", typeof(string)));
        Assert.Equal("""{"switch_norm":"1","time":4}""", host.Call("GetChestDataBridge", typeof(string)));
        Assert.Equal("""{"cashtime":0,"logic":2}""", host.Call("LoadLevelRewardABBridge", typeof(string)));
        Assert.StartsWith("[{\"group\":1", (string)host.Call("GetEventDataBridge", typeof(string))!);
        Assert.Equal(7, host.Call("GetQuizTypeBridge", typeof(int)));
        Assert.Equal(10, host.Call("GetVersionCodeBridge", typeof(int)));
    }

    [Fact]
    public void ChangingTheOverrideFileReloadsAndNotifiesTheGame()
    {
        var host = MakeHost();
        Engine.Step();
        Receiver.Messages.Clear();
        Assert.False(host.CheckExperiments());

        File.WriteAllText(host.Experiments.OverridePath, """{ "box": { "switch": "0", "open_when": 9, "show_interval": -1 }, "ab": { "904": { "cash_open": 5 } } }""");
        Assert.True(host.CheckExperiments());
        Assert.False(host.CheckExperiments());
        Engine.Step();
        Assert.Equal(new[] { "NotifyStatusChange " }, Receiver.Messages);
        Assert.Equal("""{"switch":"0","open_when":9,"show_interval":-1}""", host.Call("GetBoxDataBridge", typeof(string)));
        Assert.Equal("""{"cash_open":5}""", host.Call("GetABDataByIdBridge", typeof(string), 904));
        Assert.Contains("life_max", (string)host.Call("GetABDataByIdBridge", typeof(string), 881)!);
    }

    [Fact]
    public void UnknownMethodsAndWrongArgumentsThrowForTheBridgeToLog()
    {
        var host = MakeHost();
        Assert.Throws<MissingMethodException>(() => host.Call("NoSuchBridge", typeof(void)));
        Assert.Throws<ArgumentException>(() => host.Call("GetABDataByIdBridge", typeof(string), "881"));
        Assert.Throws<ArgumentException>(() => host.Call("SetBannerActiveBridge", typeof(void)));
    }

    [Fact]
    public void TheSoundSwitchShowsOnTheAd()
    {
        var host = MakeHost();
        host.Call("SetSoundBridge", typeof(void), false);
        host.Call("WatchVideoBridge", typeof(bool));
        Engine.Step();
        var label = host.Overlay!.CurrentAd!.Root.Find("TopBar/Sound/lb_sound")!.GetComponent<Text>()!;
        Assert.Equal("Muted", label.text);
        host.Call("SetSoundBridge", typeof(void), true);
        Assert.Equal("Sound on", label.text);
    }

    private void Tap(Node n)
    {
        Ui.Refresh();
        Ui.Events.Tap(EventSystem.ScreenCenter(n));
        Engine.Step();
    }
}
