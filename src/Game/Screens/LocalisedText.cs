using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A text label that shows the translated text under its key, and shows it again whenever the language changes,
/// so that a choice in the settings re-lays every text on the screen at once.
/// </summary>
public sealed class LocalisedText : Behaviour
{
    public string m_Key = "";
    /// <summary>Shapes the text before it is shown (upper case, a value appended); the text as it is when null.</summary>
    public Func<string, string>? m_Format;
    Text m_Text = null!;
    int m_Version = -1;

    /// <summary>Gives <paramref name="text"/> the text under <paramref name="key"/> from now on.</summary>
    public static LocalisedText Bind(Text text, string key, Func<string, string>? format = null)
    {
        var l = text.gameObject.GetComponent<LocalisedText>() ?? text.gameObject.AddComponent<LocalisedText>();
        l.m_Key = key;
        l.m_Format = format;
        l.m_Text = text;
        l.Reflect();
        return l;
    }

    protected override void OnEnable() => Reflect();

    protected override void Update()
    {
        if (m_Version != Language.Version) Reflect();
    }

    /// <summary>Sets the text again now (after the format's inputs changed).</summary>
    public void Reflect()
    {
        if (m_Text == null) return;
        m_Version = Language.Version;
        var text = Language.Get(m_Key);
        m_Text.text = m_Format != null ? m_Format(text) : text;
    }
}
