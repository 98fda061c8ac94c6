using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A scene that only says one thing, in a message box, and closes the game when it is dismissed: what the window
/// shows when the game cannot start (another copy holds its data folder).
/// </summary>
public static class NoticeScene
{
    public const string NAME = "Notice";

    sealed class Text { public string Value = ""; }

    /// <summary>Registers the scene with the sentence it shows.</summary>
    public static void Register(string text)
    {
        Engine.Current.Service<Text>().Value = text;
        SceneManager.Register(NAME, Build);
    }

    static void Build()
    {
        var sky = new Material("NoticeSky", ShadingKind.Sky);
        sky.SetColor("_Color2", new Color(0.55f, 0.72f, 0.98f));
        sky.SetColor("_Color1", new Color(1f, 0.86f, 0.8f));
        RenderSettings.skybox = sky;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().clearFlags = CameraClearFlags.Skybox;
        var canvas = UiFactory.Canvas("Canvas");
        var dialog = MessageDialog.Build(canvas.transform);
        dialog.Show(Engine.Current.Service<Text>().Value);
        // On an object of its own: the box's own object is switched off when it closes.
        new GameObject("QuitWhenClosed").AddComponent<QuitWhenClosed>().m_Dialog = dialog;
    }

    sealed class QuitWhenClosed : Behaviour
    {
        public MessageDialog m_Dialog = null!;

        protected override void Update()
        {
            if (!m_Dialog.isShowing) Application.Quit();
        }
    }
}
