/*
 * Draws what the host shows over the game: ads, the banner, the rating and privacy cards, and a
 * developer menu, built as children of one node with its own canvas. DesktopHost asks for an ad,
 * Open puts it up and pauses the game, Update ticks it, and Closed removes it, resumes the game
 * and sends a rewarded ad's result back through the host. A null field means that its screen does
 * not exist, so these fields double as the state. Ads and the privacy page both switch the
 * engine's focus and pause, so their opening and closing calls must stay paired.
 */
using System.Numerics;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Hosting;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.Host;

/// <summary>
/// The host's own screen above the game (canvas order 1000; the game's layers use 0..50): full-window ads
/// and the banner strip over the bottom 120 design pixels, which the game's screens leave free.
/// While an ad is up the game is paused and unfocused, as under a phone's ad screen.
/// </summary>
public sealed class HostOverlay : Behaviour
{
    public const int SortingOrder = 1000;
    public const float BannerHeight = 120f;

    /// <summary>
    /// Built on the first show and then only switched on and off, so its texts are the ones looked
    /// up at that moment.
    /// </summary>
    private Node? _banner;
    /// <summary>
    /// Non-null exactly while an ad is up: Open sets it, Closed clears it, and IsShowingAd rests on
    /// it.
    /// </summary>
    private AdScreen? _ad;

    /// <summary>
    /// Install sets this after adding the component, so Awake must not rely on it. Without a host,
    /// the overlay uses default settings, sound on and the English texts.
    /// </summary>
    public DesktopHost? Host { get; internal set; }

    public bool IsShowingAd => _ad != null;
    public AdScreen? CurrentAd => _ad;
    public Node? Banner => _banner;

    protected override void Awake()
    {
        var canvas = Node.GetOrAddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
    }

    public void SetBanner(bool show)
    {
        // Hiding a banner that was never shown builds nothing.
        if (show) (_banner ??= BuildBanner()).SetActive(true);
        else _banner?.SetActive(false);
    }

    /// <summary>Shows a rewarded video whose answer goes to request <paramref name="id"/>.</summary>
    public void ShowRewarded(int id) => Open(new AdScreen(this, AdKind.Rewarded, id, Host?.Settings ?? new HostSettings()));

    /// <summary>
    /// The request id 0 is a filler, since Closed sends an answer only for rewarded ads.
    /// </summary>
    public void ShowInterstitial() => Open(new AdScreen(this, AdKind.Interstitial, 0, Host?.Settings ?? new HostSettings()));

    /// <summary>
    /// Changes an ad already on screen; with none up it does nothing, as Open passes the current
    /// sound state to the next one.
    /// </summary>
    public void RefreshSound() => _ad?.RefreshSound(Host?.SoundOn ?? true);

    /// <summary>
    /// Callers check IsShowingAd first, because this takes over the single ad slot without closing
    /// or answering for an ad already in it.
    /// </summary>
    private void Open(AdScreen ad)
    {
        _ad = ad;
        ad.Build(Node, Host?.SoundOn ?? true);
        // The order matters: the banner is raised above other host screens first, then the ad
        // above the banner, so the ad ends on top.
        _banner?.SetAsLastSibling();
        _ad.Root.SetAsLastSibling();
        GameEngine.Current?.SetFocus(false);
        GameEngine.Current?.SetPause(true);
    }

    internal void Closed(AdScreen ad, bool watched)
    {
        // An ad that is no longer current is ignored. As the slot is cleared right after, a second
        // close of the same ad changes nothing and its request gets one answer.
        if (_ad != ad) return;
        _ad = null;
        Node.Destroy(ad.Root);
        GameEngine.Current?.SetPause(false);
        GameEngine.Current?.SetFocus(true);
        // For request 103 the game receives "103:1" when the video was watched and "103:0" when it
        // was closed early.
        if (ad.Kind == AdKind.Rewarded) Host?.Answer(ad.RequestId, watched ? 1 : 0);
        Log.Info($"host: {ad.Kind} ad closed, {(watched ? "watched to the end" : "closed early")}");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(MenuKey)) ToggleMenu();
        // Unscaled time keeps the ad and the thanks card counting whatever the game's time scale
        // is.
        _ad?.Tick(Time.UnscaledDeltaTime);
        // The countdown runs only while a card exists, because the subtraction sits behind the
        // null check.
        if (_thanks != null && (_thanksLeft -= Time.UnscaledDeltaTime) <= 0)
        {
            Node.Destroy(_thanks);
            _thanks = null;
        }
    }

    // ---- the store rating stand-in ----

    public const float ThanksSeconds = 2.5f;
    private Node? _thanks;
    private float _thanksLeft;
    public Node? Thanks => _thanks;

    /// <summary>A small card in place of the store's rating page, in the player's language; it goes by itself.</summary>
    public void ShowThanks()
    {
        // A repeated call replaces the card and starts the full 2.5 seconds again instead of
        // stacking a second one.
        if (_thanks != null) Node.Destroy(_thanks);
        var card = Ui.Box(Node, "RateThanks", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(760, 300), Ui.Hex("#161A33F0"));
        Ui.Skin(card, "panel_card", Ui.Hex("#20244A"));
        var star = Ui.Box(card, "Star", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -30), new(96, 96), Ui.Hex("#FFC93C"));
        Ui.Skin(star, "icon_star");
        string title = Text("host_rate_title", "Store rating page");
        string sub = Text("host_rate_thanks", "Thank you for rating us!");
        Ui.Label(card, "lb_title", title, 44, TextAnchor.MiddleCenter, Color.White, bold: true).Node.Stretch(0, 90, 0, 130);
        Ui.Label(card, "lb_sub", sub, 32, TextAnchor.MiddleCenter, Ui.Hex("#9AA3D0")).Node.Stretch(0, 30, 0, 190);
        _thanks = card;
        _thanksLeft = ThanksSeconds;
        _thanks.SetAsLastSibling();
    }

    // ---- the privacy policy stand-in ----

    private Node? _privacy;
    public Node? PrivacyPage => _privacy;

    /// <summary>
    /// The page a phone would open in its browser: its address on a card over the whole window, until the player
    /// closes it (tap or the keyboard's focus ring). The game beneath is paused and unfocused meanwhile, as it is
    /// behind a browser.
    /// </summary>
    public void ShowPrivacyPolicy(string url)
    {
        // A call while the page is open is ignored, so the first address stays and focus and pause
        // are not switched twice for one close.
        if (_privacy != null) return;
        var page = Ui.Box(Node, "PrivacyPolicy", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.Black with { A = 0.6f });
        page.GetComponent<Image>()!.RaycastTarget = true; // taps do not reach the game beneath
        var card = Ui.Box(page, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(900, 720), Ui.Hex("#161A33F5"));
        Ui.Skin(card, "panel_card", Ui.Hex("#20244A"));
        Ui.Label(card, "lb_title", Text("host_privacy_title", "Privacy Policy"), 50, TextAnchor.UpperCenter, Color.White, bold: true)
            .Node.Stretch(40, 0, 40, 48);
        var body = Ui.Label(card, "lb_body", Text("host_privacy_body", PrivacyBodyEnglish), 34, TextAnchor.UpperCenter, Ui.Hex("#C9CEEA"));
        body.Wrap = true;
        // The bottom inset of 350 keeps the text clear of the address box, which starts at 230 and
        // is 96 high, so it ends at 326.
        body.Node.Stretch(60, 350, 60, 150);
        var address = Ui.Box(card, "Address", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 230), new(780, 96), Ui.Hex("#0E1126"));
        Ui.Label(address, "lb_url", url, 32, TextAnchor.MiddleCenter, Ui.Hex("#FFC93C"), bold: true).Node.Stretch(20, 0, 20, 0);
        var close = Ui.Box(card, "btn_close", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 60), new(420, 118), Ui.Hex("#2F80ED"));
        Ui.Skin(close, "btn_blue");
        Ui.Label(close, "lb", Text("host_privacy_close", "Close"), 42, TextAnchor.MiddleCenter, Color.White, bold: true).Node.Stretch(0, 8, 0, 0);
        close.AddComponent<Button>().AddListener(ClosePrivacyPolicy);
        _privacy = page;
        page.SetAsLastSibling();
        GameEngine.Current?.SetFocus(false);
        GameEngine.Current?.SetPause(true);
    }

    public void ClosePrivacyPolicy()
    {
        // Without this check, a call with no page open would resume a game that something else,
        // such as an ad, had paused.
        if (_privacy == null) return;
        Node.Destroy(_privacy);
        _privacy = null;
        GameEngine.Current?.SetPause(false);
        GameEngine.Current?.SetFocus(true);
    }

    private const string PrivacyBodyEnglish =
        "On a phone the privacy policy opens in the browser. The desktop version opens no web pages; you can read it at this address:";

    // ---- the developer menu: try every host screen without a game flow ----

    /// <summary>The key that opens the host's developer menu.</summary>
    public const Key MenuKey = Key.F1;

    private Node? _menu;
    public Node? Menu => _menu;

    /// <summary>
    /// The first press builds the menu already visible; later ones switch it. Reopening raises it
    /// again, since an ad, the banner or a card may have moved above it meanwhile.
    /// </summary>
    public void ToggleMenu()
    {
        if (_menu == null) { _menu = BuildMenu(); return; }
        _menu.SetActive(!_menu.ActiveSelf);
        if (_menu.ActiveSelf) _menu.SetAsLastSibling();
    }

    /// <summary>
    /// Paired by index with the items in BuildMenu, so a new menu item needs a skin here too, or
    /// the loop runs past the end of this array.
    /// </summary>
    private static readonly string[] MenuSkins = { "btn_green", "btn_teal", "btn_red", "btn_blue", "btn_purple", "btn_orange" };

    /// <summary>
    /// The video, lottery, banner and sound buttons go through Host.Call, so they are logged and
    /// handled like the game's own calls, fill rate included. The interstitial button opens its ad
    /// directly, skipping the request count and the fill rate.
    /// </summary>
    private Node BuildMenu()
    {
        var panel = Ui.Box(Node, "DevMenu", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(760, 1120), Ui.Hex("#161A33F5"));
        // The plain header strip is added only when the card skin could not be applied.
        if (!Ui.Skin(panel, "panel_card", Ui.Hex("#20244A")))
            Ui.Box(panel, "Header", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 130), Ui.Hex("#2B2F5C"));
        var title = Ui.Label(panel, "lb_title", "Desktop host", 52, TextAnchor.UpperCenter, Color.White, bold: true);
        title.Node.Stretch(0, 0, 0, 32);
        var hint = Ui.Label(panel, "lb_hint", $"{MenuKey} closes this menu", 28, TextAnchor.UpperCenter, Ui.Hex("#9AA3D0"));
        hint.Node.Stretch(0, 0, 0, 150);
        (string name, string label, string colour, Action act)[] items =
        {
            ("btn_video", "Rewarded video (103)", "#25B36B", () => Host?.Call("WatchVideoBridge", typeof(bool))),
            ("btn_lottery", "Slot-lottery ad (107)", "#1E9E8F", () => Host?.Call("PlayBoxAd", typeof(void))),
            ("btn_interstitial", "Interstitial", "#D9486E", () => { if (!IsShowingAd) ShowInterstitial(); }),
            ("btn_banner", "Banner on / off", "#2F80ED", () => Host?.Call("SetBannerActiveBridge", typeof(void), !(Host?.BannerShown ?? false))),
            ("btn_sound", "Ad sound on / off", "#6A3FD9", () => Host?.Call("SetSoundBridge", typeof(void), !(Host?.SoundOn ?? true))),
            ("btn_reload", "Reload experiments", "#8A6D1F", () => { Host?.Experiments.Reload(); Host?.Send("NotifyStatusChange", ""); }),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (name, label, colour, act) = items[i];
            // Rows are 145 apart and 118 high, leaving gaps of 27. The sixth starts at 230 + 5 *
            // 145 = 955 and ends at 1073, within the panel's 1120; a seventh would end at 1218, so
            // the panel would have to grow.
            var b = Ui.Box(panel, name, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -230 - i * 145), new(620, 118), Ui.Hex(colour));
            Ui.Skin(b, MenuSkins[i]);
            Ui.Label(b, "lb", label, 40, TextAnchor.MiddleCenter, Color.White, bold: true).Node.Stretch(0, 8, 0, 0);
            b.AddComponent<Button>().AddListener(() =>
            {
                // Hidden before the action runs, so the menu is not left open around the ad or
                // banner being tried.
                _menu?.SetActive(false);
                act();
            });
        }
        return panel;
    }

    /// <summary>The player's language for the host's own texts, English where the game's table has none.</summary>
    internal string Text(string key, string english) => Host?.Text(key, english) ?? english;

    private Node BuildBanner()
    {
        var b = Ui.Box(Node, "Banner", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, BannerHeight), Ui.Hex("#121631"));
        b.GetComponent<Image>()!.RaycastTarget = true; // taps on the banner do not reach the game beneath
        Ui.Box(b, "TopLine", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 3), Ui.Hex("#3A4280"));
        var icon = Ui.Box(b, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(28, 0), new(84, 84), Ui.Hex("#FFB800"));
        // Without the gift skin, the icon is made from a lighter inner square and a letter.
        if (!Ui.Skin(icon, "icon_gift"))
        {
            Ui.Box(icon, "Inner", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-12, -12), Ui.Hex("#FFD34D"));
            Ui.Label(icon, "lb_icon", "Q", 54, TextAnchor.MiddleCenter, Ui.Hex("#7A4B00"), bold: true);
        }
        var title = Ui.Label(b, "lb_title", Text("host_banner_title", "Sample banner ad"), 36, TextAnchor.MiddleLeft, Color.White, bold: true);
        // The left inset of 136 clears the icon, which ends at 28 + 84 = 112, and the right inset
        // of 260 clears the button, which takes 32 + 190 = 222. The subtitle uses the same side
        // insets.
        title.Node.Stretch(136, 58, 260, 12);
        var sub = Ui.Label(b, "lb_sub", Text("host_banner_sub", "Shown by the desktop host"), 26, TextAnchor.MiddleLeft, Ui.Hex("#9AA3D0"));
        sub.Node.Stretch(136, 14, 260, 60);
        var open = Ui.Box(b, "btn_open", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-32, 0), new(190, 72), Ui.Hex("#2F80ED"));
        Ui.Skin(open, "btn_blue");
        Ui.Label(open, "lb_open", Text("host_banner_open", "OPEN"), 32, TextAnchor.MiddleCenter, Color.White, bold: true).Node.Stretch(0, 6, 0, 0);
        open.AddComponent<Button>().AddListener(() => Log.Info("host: banner tapped"));
        var badge = Ui.Box(b, "Badge", new(0, 1), new(0, 1), new(0, 1), new(0, 0), new(52, 30), Ui.Hex("#FFC857"));
        var adWord = Ui.Label(badge, "lb_ad", Text("host_ad_badge", "Ad"), 22, TextAnchor.MiddleCenter, Ui.Hex("#2A1E00"), bold: true);
        // Translated words can be wider than "Ad", so the badge grows with its text plus 16 of
        // padding: a width of 60 gives 76, while anything up to 36 keeps the minimum of 52.
        badge.SetSize(new Vector2(MathF.Max(52, adWord.PreferredWidth + 16), 30));
        return b;
    }
}
