using System.Globalization;
using System.Numerics;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.Host;

/// <summary>One full-window ad: an animated sample "video" with its countdown, a close button and, for a rewarded video, an end card.</summary>
public sealed class AdScreen
{
    private readonly HostOverlay _overlay;
    private readonly HostSettings _settings;
    private readonly List<(Node node, float speed, float phase, float x)> _floaters = new();
    private Text? _countdown, _status, _sound;
    private Image? _progress;
    private Node? _close, _endCard, _icon, _ring;
    private float _endTimer;

    internal AdScreen(HostOverlay overlay, AdKind kind, int requestId, HostSettings settings)
    {
        _overlay = overlay;
        Kind = kind;
        RequestId = requestId;
        _settings = settings;
        Duration = kind == AdKind.Rewarded ? settings.VideoSeconds : settings.InterstitialCloseAfter;
    }

    public AdKind Kind { get; }
    public int RequestId { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public bool Finished { get; private set; }
    public Node Root { get; private set; } = null!;

    /// <summary>The close button (visible at once on a rewarded video, after a few seconds on an interstitial).</summary>
    public Node? CloseButton => _close;

    public string CountdownText => _countdown?.text ?? "";

    internal void Build(Node parent, bool soundOn)
    {
        bool rewarded = Kind == AdKind.Rewarded;
        Root = new Node(rewarded ? "RewardedAd" : "InterstitialAd", parent);
        Root.Stretch();
        var back = Root.AddComponent<Image>();
        back.Color = Ui.Hex("#05060F");
        // the "video": a vertical colour run and drifting shapes
        var video = new Node("Video", Root);
        video.Stretch();
        video.AddComponent<RectMask>();
        var (top, bottom) = rewarded ? (Ui.Hex("#4B1FA8"), Ui.Hex("#0B8F8F")) : (Ui.Hex("#A8326E"), Ui.Hex("#E8873A"));
        const int bands = 24;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            var band = Ui.Box(video, "Band" + i, new(0, 1f - (i + 1) / (float)bands), new(1, 1f - i / (float)bands), new(0.5f, 0.5f), Vector2.Zero, new(0, 1), Color.Lerp(top, bottom, t));
            band.GetComponent<Image>()!.RaycastTarget = false;
        }
        var rnd = new Random(RequestId + (rewarded ? 7 : 11));
        for (int i = 0; i < 14; i++)
        {
            float size = 40 + (float)rnd.NextDouble() * 150;
            var f = Ui.Box(video, "Shape" + i, new(0, 0), new(0, 0), new(0.5f, 0.5f), Vector2.Zero, new(size, size), Color.White with { A = 0.07f + 0.1f * (float)rnd.NextDouble() });
            f.GetComponent<Image>()!.RaycastTarget = false;
            f.LocalEulerAngles = new Vector3(0, 0, 45);
            if (i % 3 == 0) Ui.Skin(f, "sparkle", Color.White with { A = 0.5f });
            _floaters.Add((f, 60 + (float)rnd.NextDouble() * 140, (float)rnd.NextDouble() * 1920, 60 + (float)rnd.NextDouble() * 960));
        }
        // the advertised "app"
        var card = Ui.Box(Root, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(820, 820), Ui.Hex("#FFFFFF"));
        card.GetComponent<Image>()!.RaycastTarget = false;
        if (!Ui.Skin(card, "panel_white"))
            Ui.Box(card, "Header", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 16), rewarded ? Ui.Hex("#6A3FD9") : Ui.Hex("#D9486E"));
        _ring = Ui.Box(card, "Ring", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -200), new(250, 250), rewarded ? Ui.Hex("#E9E1FF") : Ui.Hex("#FFE3EA"));
        _ring.LocalEulerAngles = new Vector3(0, 0, 45);
        if (Ui.Skin(_ring, "light_burst", rewarded ? Ui.Hex("#B79CFF") : Ui.Hex("#FFB38A"))) _ring.SizeDelta = new Vector2(340, 340);
        _icon = Ui.Box(card, "Icon", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -200), new(190, 190), rewarded ? Ui.Hex("#6A3FD9") : Ui.Hex("#D9486E"));
        if (!Ui.Skin(_icon, rewarded ? "icon_gift" : "icon_ticket"))
            Ui.Label(_icon, "lb_icon", rewarded ? "?" : "!", 130, TextAnchor.MiddleCenter, Color.White, bold: true);
        var title = Ui.Label(card, "lb_title", rewarded ? T("host_ad_video_title", "Sample video ad") : T("host_ad_title", "Sample ad"), 64, TextAnchor.MiddleCenter, Ui.Hex("#1E1A3C"), bold: true);
        title.Node.Stretch(40, 330, 40, 400);
        var sub = Ui.Label(card, "lb_sub", rewarded ? T("host_ad_video_sub", "Watch to the end to earn your reward.") : T("host_ad_sub", "A short break, brought to you by the desktop host."), 38, TextAnchor.MiddleCenter, Ui.Hex("#5B5878"));
        sub.Node.Stretch(60, 180, 60, 500);
        var cta = Ui.Box(card, "Cta", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 50), new(460, 110), rewarded ? Ui.Hex("#25B36B") : Ui.Hex("#2F80ED"));
        Ui.Skin(cta, rewarded ? "btn_green" : "btn_blue");
        Ui.Label(cta, "lb_cta", T("host_ad_install", "INSTALL"), 46, TextAnchor.MiddleCenter, Color.White, bold: true).Node.Stretch(0, 10, 0, 0);

        // top bar: the Ad badge, the status, the sound state, the countdown and the close button
        var bar = Ui.Box(Root, "TopBar", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 150), Color.Black with { A = 0.35f });
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var badge = Ui.Box(bar, "Badge", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(36, 0), new(76, 48), Ui.Hex("#FFC857"));
        var adWord = Ui.Label(badge, "lb_ad", T("host_ad_badge", "Ad"), 32, TextAnchor.MiddleCenter, Ui.Hex("#2A1E00"), bold: true);
        // the badge takes the word's width in every language, and the status starts after it
        float badgeWidth = MathF.Max(76, adWord.PreferredWidth + 24);
        badge.SetSize(new Vector2(badgeWidth, 48));
        _status = Ui.Label(bar, "lb_status", "", 36, TextAnchor.MiddleLeft, Color.White, bold: true);
        _status.Node.Stretch(36 + badgeWidth + 24, 0, 420, 0);
        var soundPill = Ui.Box(bar, "Sound", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-290, 0), new(170, 56), Color.Black with { A = 0.4f });
        _sound = Ui.Label(soundPill, "lb_sound", "", 28, TextAnchor.MiddleCenter, Color.White);
        var count = Ui.Box(bar, "Countdown", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-156, 0), new(96, 96), Color.Black with { A = 0.55f });
        _countdown = Ui.Label(count, "lb_count", "", 48, TextAnchor.MiddleCenter, Color.White, bold: true);
        _close = Ui.Box(bar, "btn_close", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-36, 0), new(96, 96), Color.White with { A = 0.92f });
        if (!Ui.Skin(_close, "btn_close"))
            Ui.Label(_close, "lb_close", "×", 76, TextAnchor.MiddleCenter, Ui.Hex("#1E1A3C"), bold: true);
        _close.AddComponent<Button>().AddListener(Close);
        if (!rewarded) _close.SetActive(false);

        // the video's progress along the bottom
        var track = Ui.Box(Root, "Progress", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 16), Color.White with { A = 0.25f });
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fill = Ui.Box(track, "Fill", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Ui.Hex("#FFC857"));
        _progress = fill.GetComponent<Image>()!;
        _progress.RaycastTarget = false;
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillAmount = 0;
        RefreshSound(soundOn);
        Tick(0);
    }

    internal void RefreshSound(bool on)
    {
        if (_sound != null) _sound.text = on ? T("host_ad_sound_on", "Sound on") : T("host_ad_muted", "Muted");
    }

    internal void Tick(float dt)
    {
        if (!Root.IsAlive()) return;
        Elapsed += dt;
        float t = (float)Time.UnscaledTime;
        foreach (var (node, speed, phase, x) in _floaters)
        {
            float y = (phase + t * speed) % 2120f - 100f;
            node.AnchoredPosition = new Vector2(x + 40 * MathF.Sin(t * 0.9f + phase), y);
            node.LocalEulerAngles = new Vector3(0, 0, 45 + t * speed * 0.3f);
        }
        if (_icon != null) { float s = 1 + 0.06f * MathF.Sin(t * 4f); _icon.LocalScale = new Vector3(s, s, 1); }
        if (_ring != null) _ring.LocalEulerAngles = new Vector3(0, 0, 45 + t * 40f);

        float left = MathF.Max(0, Duration - Elapsed);
        if (_progress != null) _progress.FillAmount = Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
        if (_countdown != null) _countdown.text = left > 0 ? ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) : "✓";
        if (Kind == AdKind.Rewarded)
        {
            if (_status != null) _status.text = left > 0 ? Count("host_ad_reward_in", "Reward in {0} s", left) : T("host_ad_reward_earned", "Reward earned");
            if (!Finished && left <= 0) { Finished = true; ShowEndCard(); }
            if (Finished && _settings.EndCardSeconds >= 0)
            {
                _endTimer += dt;
                if (_endTimer >= _settings.EndCardSeconds) Close();
            }
        }
        else
        {
            if (_status != null) _status.text = left > 0 ? Count("host_ad_close_in", "You can close this in {0} s", left) : T("host_ad_thanks", "Thanks for watching");
            if (!Finished && left <= 0)
            {
                Finished = true;
                _close?.SetActive(true);
                _countdown?.Node.Parent?.SetActive(false);
            }
        }
    }

    private void ShowEndCard()
    {
        _endCard = Ui.Box(Root, "EndCard", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(820, 820), Ui.Hex("#FFFFFF"));
        _endCard.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Skin(_endCard, "panel_white");
        var tick = Ui.Box(_endCard, "Tick", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -200), new(220, 220), Ui.Hex("#25B36B"));
        if (!Ui.Skin(tick, "icon_check"))
            Ui.Label(tick, "lb_tick", "✓", 150, TextAnchor.MiddleCenter, Color.White, bold: true);
        var title = Ui.Label(_endCard, "lb_title", T("host_ad_reward_earned", "Reward earned"), 66, TextAnchor.MiddleCenter, Ui.Hex("#1E1A3C"), bold: true);
        title.Node.Stretch(40, 330, 40, 400);
        var sub = Ui.Label(_endCard, "lb_sub", T("host_ad_back", "Thanks for watching. Back to the game…"), 38, TextAnchor.MiddleCenter, Ui.Hex("#5B5878"));
        sub.Node.Stretch(60, 180, 60, 500);
        _close?.Parent?.SetAsLastSibling();
    }

    // The player's language from the game's message table, English where it has no text (see DesktopHost.Text).
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    private string T(string key, string english)
    {
        if (!_texts.TryGetValue(key, out var text)) _texts[key] = text = _overlay.Text(key, english);
        return text;
    }

    /// <summary>A countdown line: the whole seconds left in the table's text, or in English when that text is not a format.</summary>
    private string Count(string key, string english, float left)
    {
        int seconds = (int)MathF.Ceiling(left);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, T(key, english), seconds);
        }
        catch (FormatException)
        {
            _texts[key] = english;
            Log.Warning($"host: message {key} is not a text with {{0}}; the English one shows");
            return string.Format(CultureInfo.InvariantCulture, english, seconds);
        }
    }

    /// <summary>Closes the ad: a rewarded video answers 1 when watched to the end, else 0.</summary>
    public void Close() => _overlay.Closed(this, Kind == AdKind.Rewarded && Finished);
}
