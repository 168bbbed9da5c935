using QuizVault.Engine.Scenes;

namespace QuizVault.Engine.UI;

/// <summary>
/// Base of widgets that take taps. Its look follows its state by tinting the target graphic (normal,
/// pressed, disabled colours), or by sprite swap when a pressed or disabled sprite is given.
/// A widget in a fade group that is not interactable behaves as not interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(); } }
    }

    /// <summary>The graphic that shows the state; the node's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Sprite shown while pressed (sprite swap on an <see cref="Image"/> target).</summary>
    public Rendering.Sprite? PressedSprite { get; set; }
    public Rendering.Sprite? DisabledSprite { get; set; }
    private Rendering.Sprite? _normalSprite;

    /// <summary>Whether a tap reaches the widget now: interactable, enabled, and its fade groups allow it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected Graphic? Target => TargetGraphic ?? Node.GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState();

    protected void ApplyState()
    {
        var g = Target;
        if (g == null) return;
        bool usable = _interactable;
        if (g is Image img && (PressedSprite != null || DisabledSprite != null))
        {
            _normalSprite ??= img.Sprite;
            img.Sprite = !usable ? DisabledSprite ?? _normalSprite : _pressed ? PressedSprite ?? _normalSprite : _normalSprite;
            return;
        }
        g.Color = !usable ? Mul(g.Color, DisabledColor) : _pressed ? Mul(BaseColor(g), PressedColor) : BaseColor(g);
    }

    private Color? _base;
    private Color BaseColor(Graphic g) => _base ??= g.Color;
    private Color Mul(Color c, Color tint) => (_base ?? c) * tint;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e) { }
}

/// <summary>A tap target with a click event. Clicks fire only while the button is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a click.</summary>
    public event Action? onClick;

    public void AddListener(Action a) => onClick += a;
    public void RemoveAllListeners() => onClick = null;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Clicks the button from code (as a tap would).</summary>
    public void Press()
    {
        try { onClick?.Invoke(); }
        catch (Exception ex) { Core.Log.Error($"click on '{Node.PathFromRoot}' failed", ex); }
    }
}

/// <summary>A switch with an optional group in which one toggle is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public event Action<bool>? onValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Remove(this); _group = value; _group?.Add(this); }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (Graphic != null) Graphic.Node.SetActive(value);
        if (value) _group?.NotifyOn(this);
        if (notify)
        {
            try { onValueChanged?.Invoke(value); }
            catch (Exception e) { Core.Log.Error($"toggle '{Node.PathFromRoot}' handler failed", e); }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Graphic != null) Graphic.Node.SetActive(_isOn);
    }

    // templates set the check mark after the toggle is made: show its state once everything is in place
    protected internal override void Start()
    {
        if (Graphic != null) Graphic.Node.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        isOn = !_isOn;
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles) if (t != on) t.isOn = false;
    }
    public IReadOnlyList<Toggle> Toggles => _toggles;
}
