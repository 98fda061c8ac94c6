using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>
/// Works the screens as a player does: what is shown, what a text says, a press on a button, and waits that each have
/// a name and a bound in game time. Objects are found through the scene graph by their name or by the end of their
/// path ("Buttons/Next", "Hud/SafeArea/Score"), never through the screens' own fields.
/// </summary>
public sealed class Player
{
    public HeadlessHost Host { get; }

    public Player(HeadlessHost host) => Host = host;

    /// <summary>Steps frames until <paramref name="cond"/> holds; fails, naming <paramref name="what"/>, once <paramref name="maxSeconds"/> of game time have passed.</summary>
    public void Until(string what, Func<bool> cond, float maxSeconds)
    {
        if (!Host.RunUntil(cond, maxSeconds))
            throw new TimeoutException($"Waited {maxSeconds} s of game time, but {what} did not happen.");
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass.</summary>
    public void Wait(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Presses and releases on the middle of the one shown, interactable button whose caption or name is <paramref name="caption"/>.</summary>
    public void Press(string caption)
    {
        Host.Engine.MakeCurrent();
        var buttons = Host.Engine.FindAll<Button>().Where(b => b.IsInteractable() && (Matches(b.gameObject, caption) || HasCaption(b, caption))).ToList();
        if (buttons.Count != 1)
        {
            var shown = Host.Engine.FindAll<Button>().Where(b => b.IsInteractable()).Select(b => PathOf(b.gameObject));
            throw new InvalidOperationException(buttons.Count == 0
                ? $"No shown button \"{caption}\"; the shown ones: {string.Join(", ", shown)}."
                : $"\"{caption}\" names {buttons.Count} shown buttons: {string.Join(", ", buttons.Select(b => PathOf(b.gameObject)))}.");
        }
        Host.Click(CentreOf(buttons[0].gameObject));
    }

    /// <summary>Presses and releases on the middle of where the object is, shown or not, interactable or not (a touch that may do nothing).</summary>
    public void Tap(string name) => Host.Click(CentreOf(Find(name)));

    /// <summary>The words of the one shown text named <paramref name="name"/>.</summary>
    public string TextOf(string name)
    {
        Host.Engine.MakeCurrent();
        var texts = Host.Engine.FindAll<Text>().Where(t => t.enabled && Matches(t.gameObject, name)).ToList();
        if (texts.Count == 1) return texts[0].text;
        if (texts.Count > 1)
            throw new InvalidOperationException($"\"{name}\" names {texts.Count} shown texts: {string.Join(", ", texts.Select(t => PathOf(t.gameObject)))}.");
        var hidden = Host.Engine.FindAll<Text>(includeInactive: true).Where(t => Matches(t.gameObject, name)).Select(t => PathOf(t.gameObject)).ToList();
        throw new InvalidOperationException(hidden.Count > 0 ? $"The text \"{name}\" is not shown ({string.Join(", ", hidden)})." : $"There is no text \"{name}\".");
    }

    /// <summary>Whether the one object named <paramref name="name"/> is on screen: it and every parent switched on, and its drawing enabled.</summary>
    public bool IsShown(string name) => Shown(Find(name));

    /// <summary>Whether some shown text reads exactly <paramref name="text"/>.</summary>
    public bool Shows(string text)
    {
        Host.Engine.MakeCurrent();
        return Host.Engine.FindAll<Text>().Any(t => t.enabled && t.text == text);
    }

    /// <summary>Whether the button named <paramref name="name"/> would react to a press now.</summary>
    public bool IsInteractable(string name) =>
        (Find(name).GetComponent<Button>() ?? throw new InvalidOperationException($"\"{name}\" is not a button.")).IsInteractable();

    /// <summary>The one live object, shown or hidden, named <paramref name="name"/> or whose path ends with it.</summary>
    public GameObject Find(string name)
    {
        var found = FindAll(name);
        return found.Count switch
        {
            1 => found[0],
            0 => throw new InvalidOperationException($"There is no object \"{name}\"."),
            _ => throw new InvalidOperationException($"\"{name}\" names {found.Count} objects: {string.Join(", ", found.Select(PathOf))}."),
        };
    }

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}.");

    /// <summary>Every live object, shown or hidden, named <paramref name="name"/> or whose path ends with it, in creation order.</summary>
    public List<GameObject> FindAll(string name) => Host.Engine.AllObjects.Where(go => go && Matches(go, name)).ToList();

    static bool Shown(GameObject go) => go.activeInHierarchy && go.GetComponents<Graphic>().All(g => g.enabled);

    static bool HasCaption(Button b, string caption) => b.gameObject.GetComponentsInChildren<Text>().Any(t => t.enabled && t.text == caption);

    static bool Matches(GameObject go, string name)
    {
        var path = PathOf(go);
        return path == name || path.EndsWith("/" + name, StringComparison.Ordinal);
    }

    /// <summary>The object's names from its root down, joined by "/".</summary>
    public static string PathOf(GameObject go)
    {
        var path = go.name;
        for (var t = go.transform.parent; t != null; t = t.parent) path = t.gameObject.name + "/" + path;
        return path;
    }

    public static Vector2 CentreOf(GameObject go) =>
        (go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{PathOf(go)} is not on a screen.")).screenRect.center;
}
