using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>A headless host with one canvas, for driving screen controls with injected pointer input.</summary>
public sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }
    public Transform Root => Canvas.transform;

    public UiFixture(int width = 640, int height = 1136)
    {
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        Canvas = UiFactory.Canvas("Canvas");
        Host.Step();
    }

    /// <summary>A canvas point (design units from the bottom-left) in screen pixels.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint) => canvasPoint * Canvas.GetComponent<Canvas>()!.scaleFactor;

    public Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.screenRect.center;

    public void Click(Component c) => Host.Click(CentreOf(c));

    /// <summary>A button that counts its clicks.</summary>
    public Button CountingButton(string name, Transform parent, Vector2 size, Vector2 position, List<string> log)
    {
        var b = UiFactory.Button(name, parent, size, position, Color.white);
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }
}
