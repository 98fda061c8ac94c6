/*
 * Edits one line of text while the field holds the event system's selection. OnSelect starts the
 * edit, Update turns each frame's keys into a new text, and the text setter limits it, tells the
 * listeners and refreshes the visuals through Reflect. An edit ends by giving up the selection,
 * which leads to OnDeselect and onEndEdit, so code here calls DeactivateInputField instead of
 * clearing isFocused.
 */
namespace Tiltfall.Platform;

/// <summary>
/// A one-line text input typed with the keyboard. A press on it gives it the focus; Return, Escape or a press
/// elsewhere ends the edit and calls <see cref="onEndEdit"/> with the text.
/// </summary>
public sealed class InputField : Behaviour, ISelectHandler, IDeselectHandler, ICloneAware
{
    string m_Text = "";
    public string text
    {
        get => m_Text;
        set
        {
            // Limiting comes before the comparison, so with a limit of 3, setting "abcd" over
            // "abc" raises no event.
            var v = Limit(value ?? "");
            if (v == m_Text) return;
            m_Text = v;
            onValueChanged.Invoke(m_Text);
            Reflect();
        }
    }
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public bool interactable { get; set; } = true;
    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();
    public bool isFocused { get; private set; }
    float m_Blink;
    Component? m_CloneSource;

    string Limit(string s)
    {
        s = s.Replace("\n", "").Replace("\r", "");
        return characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;
    }

    void ICloneAware.OnCloned(Component original)
    {
        var o = (InputField)original;
        m_CloneSource = original;
        onValueChanged = (UiEvent<string>)o.onValueChanged.CloneShallow();
        onEndEdit = (UiEvent<string>)o.onEndEdit.CloneShallow();
    }

    internal override void OnAttached()
    {
        // Finishes the event copies begun in OnCloned; clearing the source makes this run once per
        // clone.
        if (m_CloneSource == null) return;
        onValueChanged.CopyFor(m_CloneSource, this);
        onEndEdit.CopyFor(m_CloneSource, this);
        m_CloneSource = null;
    }

    public void ActivateInputField() => EventSystem.current.SetSelectedGameObject(gameObject);

    public void DeactivateInputField()
    {
        // Another control may hold the selection by now, and it must keep it.
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
    }

    public void OnSelect()
    {
        if (!interactable) return;
        isFocused = true;
        m_Blink = 0;
        Reflect();
    }

    public void OnDeselect()
    {
        // A field selected while not interactable never began an edit, so it reports no end.
        if (!isFocused) return;
        isFocused = false;
        Reflect();
        onEndEdit.Invoke(m_Text);
    }

    protected override void OnEnable() => Reflect();
    protected override void OnDisable() { if (isFocused) DeactivateInputField(); }

    protected override void Update()
    {
        if (!isFocused) return;
        m_Blink += Time.unscaledDeltaTime;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        string typed = Input.inputString;
        var s = m_Text;
        // A character stored as a surrogate pair loses both halves at once.
        if (Input.GetKeyDown(KeyCode.Backspace) && s.Length > 0)
            s = char.IsLowSurrogate(s[^1]) && s.Length > 1 ? s[..^2] : s[..^1];
        foreach (char c in typed)
        {
            if (c == '\b') { if (s.Length > 0) s = s[..^1]; continue; }
            // The text is stored first because OnDeselect passes m_Text to onEndEdit.
            if (c == '\n' || c == '\r') { text = s; DeactivateInputField(); return; }
            if (char.IsControl(c)) continue;
            s += c;
        }
        text = s;
        // The setter returns early on unchanged text, but the caret must still blink.
        Reflect();
    }

    void Reflect()
    {
        if (textComponent != null)
        {
            textComponent.text = m_Text;
            // The caret blinks twice a second while editing.
            textComponent.m_bCaret = isFocused && (m_Blink % 1f) < 0.5f;
        }
        if (placeholder != null) placeholder.enabled = m_Text.Length == 0 && !isFocused;
    }
}
