/*
 * Keeps a chosen index into a list of options and mirrors it in a caption text. A press runs Show,
 * which builds a temporary tree of objects under the outermost canvas: a blocker, a panel and one
 * button per option. A row's button assigns value and then calls Hide, while the blocker only
 * calls Hide. Value changes from rows, keys or code pass through Set, which clamps, refreshes the
 * caption and notifies. A non-null m_List is what marks the list as open.
 */
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="captionText"/>; a press opens a scrolling list of all
/// options over the screen, a press on one chooses it, a press anywhere else closes the list. With the focus,
/// the Up and Down keys step through the options.
/// </summary>
public sealed class Dropdown : Behaviour, IPointerClickHandler, ISelectHandler, ICloneAware
{
    public sealed class OptionData
    {
        public OptionData(string text) { this.text = text; }
        public string text { get; set; }
    }

    /// <summary>
    /// Editing this list directly leaves the caption and the chosen index as they were; call
    /// RefreshShownValue afterwards.
    /// </summary>
    public List<OptionData> options { get; private set; } = new();
    public Text? captionText { get; set; }
    public bool interactable { get; set; } = true;
    public UiEvent<int> onValueChanged { get; private set; } = new();
    /// <summary>Height of one row of the open list and the most rows shown at once (canvas units).</summary>
    public float itemHeight { get; set; } = 56;
    public int visibleItems { get; set; } = 8;
    public Color listColor { get; set; } = new(0.16f, 0.18f, 0.24f, 0.97f);
    public Color itemColor { get; set; } = new(1, 1, 1, 0.06f);
    public Color selectedItemColor { get; set; } = new(0.25f, 0.6f, 1f, 0.9f);
    public Color textColor { get; set; } = Color.white;

    int m_Value;
    GameObject? m_List;
    /// <summary>
    /// Held only between OnCloned and OnAttached, which needs the original to carry the handlers
    /// over.
    /// </summary>
    Component? m_CloneSource;

    public int value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when its maximum (-1 here) is below its minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // An unchanged index still refreshes the caption, since the option's text may have
        // changed, but handlers are not called.
        if (v == m_Value) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(m_Value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly rather than through Set, so onValueChanged is not raised.
        m_Value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie past the end after options were removed directly; the caption is then
        // blank.
        if (captionText != null) captionText.text = m_Value < options.Count ? options[m_Value].text : "";
    }

    public bool IsExpanded => m_List != null;

    /// <summary>Gives this list the keyboard focus.</summary>
    public void Select() => EventSystem.current.SetSelectedGameObject(gameObject);

    /// <summary>
    /// Empty, but the interface is what lets a press on this control take the focus that Update
    /// checks for.
    /// </summary>
    public void OnSelect() { }

    void ICloneAware.OnCloned(Component original)
    {
        m_CloneSource = original;
        var o = (Dropdown)original;
        // Fresh OptionData objects keep a later text change on one copy from showing in the other.
        options = o.options.Select(x => new OptionData(x.text)).ToList();
        onValueChanged = (UiEvent<int>)o.onValueChanged.CloneShallow();
        // An open list belongs to the original; the clone must not hide or destroy it.
        m_List = null;
    }

    internal override void OnAttached()
    {
        if (m_CloneSource != null) { onValueChanged.CopyFor(m_CloneSource, this); m_CloneSource = null; }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected override void OnEnable() => RefreshShownValue();
    /// <summary>
    /// The open list hangs under the root canvas, not under this object, so it has to be removed
    /// explicitly.
    /// </summary>
    protected override void OnDisable() => Hide();

    protected override void Update()
    {
        if (!interactable || EventSystem.current.currentSelectedGameObject != gameObject || IsExpanded) return;
        if (Input.GetKeyDown(KeyCode.Up)) value = m_Value - 1;
        if (Input.GetKeyDown(KeyCode.Down)) value = m_Value + 1;
    }

    public void Hide()
    {
        if (m_List == null) return;
        Destroy(m_List);
        // Cleared at once so that IsExpanded is false whenever the destruction itself takes
        // effect.
        m_List = null;
    }

    /// <summary>Opens the list on the top of the root canvas, below the control (above it when there is no room).</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var rt = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        var root = canvas;
        // Each search starts at the parent of the canvas just found, so the loop climbs and ends
        // with the outermost one.
        for (var c = canvas.transform.parent?.gameObject.GetComponentInParent<Canvas>(); c != null; c = c.transform.parent?.gameObject.GetComponentInParent<Canvas>()) root = c;
        var area = root.GetComponent<RectTransform>()!.canvasRect;

        m_List = new GameObject("Dropdown List");
        m_List.transform.SetParent(root.transform, false);
        var listRoot = m_List.AddComponent<RectTransform>();
        listRoot.Stretch();
        // A full-screen catcher behind the list closes it.
        var blocker = UiFactory.Image("Blocker", m_List.transform, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.25f));
        blocker.rectTransform.Stretch();
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(Hide);
        blocker.GetComponent<Button>()!.pressedScale = 1;

        var me = rt.canvasRect;
        // The 12 units are 6 of padding above and below the rows: 20 options with the default
        // sizes give 8 × 56 + 12 = 460.
        float h = MathF.Min(options.Count, visibleItems) * itemHeight + 12;
        float top = me.yMin - 4;
        // With y up, a control spanning 300 to 350 puts top at 296; 296 - 460 is below an area
        // starting at 0, so top becomes 350 + 4 + 460 = 814.
        if (top - h < area.yMin) top = MathF.Min(area.yMax, me.yMax + 4 + h);
        var panel = UiFactory.Image("Panel", m_List.transform, new Vector2(me.width, h), Vector2.Zero, listColor, Sprite.RoundedRect(14));
        var prt = panel.rectTransform;
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        prt.pivot = new Vector2(0, 1);
        prt.anchoredPosition = new Vector2(me.x - area.x, top - area.y);
        panel.gameObject.AddComponent<RectMask2D>();
        var scroll = panel.gameObject.AddComponent<ScrollRect>();

        var content = UiFactory.Rect("Content", panel.transform, new Vector2(0, options.Count * itemHeight + 12), Vector2.Zero);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        for (int i = 0; i < options.Count; i++)
        {
            // The handler below needs its own copy: a for loop shares one i, which would equal
            // options.Count by the time a row is pressed.
            int index = i;
            var item = UiFactory.Button("Item " + i, content.transform, new Vector2(-12, itemHeight - 4), Vector2.Zero,
                i == m_Value ? selectedItemColor : itemColor, sprite: Sprite.RoundedRect(10));
            item.pressedScale = 1;
            var irt = item.GetComponent<RectTransform>()!;
            irt.anchorMin = new Vector2(0, 1); irt.anchorMax = new Vector2(1, 1); irt.pivot = new Vector2(0.5f, 1);
            // At the default height row 0 starts at -8 and is 52 tall, and row 1 starts at -64,
            // leaving a gap of 4.
            irt.anchoredPosition = new Vector2(0, -6 - i * itemHeight - 2);
            var label = UiFactory.Text("Text", item.transform, new Vector2(-32, 0), Vector2.Zero, options[i].text, (int)(itemHeight * 0.46f), textColor, TextAnchor.MiddleLeft);
            label.rectTransform.anchorMin = Vector2.Zero; label.rectTransform.anchorMax = Vector2.One;
            label.wrap = false;
            item.onClick.AddListener(() => { value = index; Hide(); });
        }
        // Open with the chosen option in view.
        if (options.Count > visibleItems)
            scroll.verticalNormalizedPosition = 1 - Mathf.Clamp01((m_Value - visibleItems / 2f) / (options.Count - visibleItems));
    }
}
