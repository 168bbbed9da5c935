using System.Numerics;
using System.Text;

namespace QuizVault.Engine.UI;

public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, EmailAddress, Name }

/// <summary>
/// A single-line text entry. A tap focuses it; typed characters (filtered by <see cref="ContentType"/>, up to
/// <see cref="CharacterLimit"/>) go in at the caret; Backspace and Delete remove, Left/Right/Home/End move the
/// caret, Enter or a tap elsewhere ends the edit. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private Image? _caretImage;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);

    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;

    public bool IsFocused => UiSystem.Current?.Events.Selected == Node;

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify)
        {
            try { onValueChanged?.Invoke(_text); }
            catch (Exception e) { Core.Log.Error($"input field '{Node.PathFromRoot}' handler failed", e); }
        }
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.text = _text;
        Placeholder?.Node.SetActive(_text.Length == 0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    public void ActivateInputField()
    {
        var ui = UiSystem.Current;
        if (ui == null) return;
        ui.Events.Selected = Node;
        _caret = _text.Length;
    }

    public void DeactivateInputField()
    {
        var ui = UiSystem.Current;
        if (ui?.Events.Selected == Node) ui.Events.Selected = null;
        HideCaret();
        try { onEndEdit?.Invoke(_text); }
        catch (Exception e) { Core.Log.Error($"input field '{Node.PathFromRoot}' end handler failed", e); }
    }

    private bool _wasFocused;

    protected internal override void Update()
    {
        bool focused = IsFocused;
        if (_wasFocused && !focused) { HideCaret(); try { onEndEdit?.Invoke(_text); } catch (Exception e) { Core.Log.Error("end edit failed", e); } }
        _wasFocused = focused;
        if (!focused) return;
        string typed = Input.TypedText;
        var sb = new StringBuilder(_text);
        bool changed = false;
        foreach (char c in typed)
        {
            if (char.IsControl(c) || !Accepts(c, sb)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Insert(_caret, c);
            _caret++;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && _caret > 0) { sb.Remove(_caret - 1, 1); _caret--; changed = true; }
        if (Input.GetKeyDown(Key.Delete) && _caret < sb.Length) { sb.Remove(_caret, 1); changed = true; }
        if (Input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (Input.GetKeyDown(Key.Right)) _caret = Math.Min(sb.Length, _caret + 1);
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = sb.Length;
        if (changed) SetText(sb.ToString(), notify: true);
        if (Input.GetKeyDown(Key.Enter)) { DeactivateInputField(); _wasFocused = false; return; }
        ShowCaret();
    }

    private bool Accepts(char c, StringBuilder current) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && _caret == 0 && current.Length == 0),
        ContentType.DecimalNumber => char.IsDigit(c) || (c == '.' && current.ToString().IndexOf('.') < 0),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.EmailAddress => !char.IsWhiteSpace(c),
        ContentType.Name => char.IsLetter(c) || c == ' ' || c == '-' || c == '\'',
        _ => true,
    };

    private void ShowCaret()
    {
        if (TextComponent == null) return;
        if (_caretImage == null)
        {
            var n = new Scenes.Node("Caret", TextComponent.Node);
            _caretImage = n.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        bool blinkOn = ((int)(Time.UnscaledTime * 2)) % 2 == 0;
        _caretImage.Color = CaretColor with { A = blinkOn ? 1 : 0 };
        var t = TextComponent;
        t.Rebuild();
        var r = t.Node.Rect;
        float x = r.XMin, h = t.FontSize * 1.1f;
        float baseline = r.Center.Y - h * 0.4f;
        var glyphs = t.Glyphs;
        if (_caret > 0 && _caret <= glyphs.Count)
        {
            var g = glyphs[_caret - 1];
            x = g.X + t.Font.Advance(g.Codepoint, false) * g.Size;
            baseline = g.Baseline - t.Font.Descent * g.Size;
        }
        else if (glyphs.Count > 0)
        {
            x = glyphs[0].X;
            baseline = glyphs[0].Baseline - t.Font.Descent * glyphs[0].Size;
        }
        var cn = _caretImage.Node;
        cn.SetActive(true);
        cn.AnchorMin = cn.AnchorMax = new Vector2(0.5f, 0.5f);
        cn.Pivot = new Vector2(0.5f, 0);
        cn.SizeDelta = new Vector2(3, h);
        cn.LocalPosition = new Vector3(x + 2, baseline, 0);
    }

    private void HideCaret() => _caretImage?.Node.SetActive(false);
}
