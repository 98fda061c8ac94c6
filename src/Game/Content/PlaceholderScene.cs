/*
 * Assembles a small demo scene from code: sky and ambient settings first, then camera, light,
 * floor, ball and caption as separate game objects. Build only creates and places things. The one
 * moving part is the nested Spinner added to the ball, whose Update sets the ball's position from
 * an angle it keeps itself.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A small lit scene over a gradient sky with a caption, shown until the real scenes arrive.</summary>
public static class PlaceholderScene
{
    public const string NAME = "Placeholder";

    public static void Build()
    {
        var sky = new Material("Sky", ShadingKind.Sky);
        sky.SetColor("_Color2", new Color(0.36f, 0.62f, 0.93f));
        sky.SetColor("_Color1", new Color(0.98f, 0.80f, 0.72f));
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.5f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        camGo.transform.position = new Vector3(0, 4.5f, -9f);
        camGo.transform.LookAt(new Vector3(0, 0.3f, 0));

        var lightGo = new GameObject("Light");
        lightGo.AddComponent<Light>().intensity = 0.85f;
        lightGo.transform.rotation = Rotation.Euler(50, -30, 0);

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(5, 0.5f, 5));
        floor.AddComponent<MeshRenderer>().material = new Material("Floor") { color = new Color(0.95f, 0.72f, 0.55f) };
        floor.transform.position = new Vector3(0, -0.25f, 0);

        var ball = new GameObject("Ball");
        ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(0.5f);
        ball.AddComponent<MeshRenderer>().material = new Material("Ball") { color = new Color(1f, 1f, 1f) };
        ball.AddComponent<Spinner>();
        // Holds only until the first Spinner update, which puts the ball on its circle. The height
        // 0.5 is repeated there, so change both together.
        ball.transform.position = new Vector3(0, 0.5f, 0);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var label = new GameObject("Caption");
        label.transform.SetParent(canvasGo.transform, false);
        var rt = label.AddComponent<RectTransform>();
        // The anchors span the parent's top edge, so a sizeDelta x of 0 means full width while 120
        // is the height itself; the negative y moves the caption down.
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(0, 120); rt.anchoredPosition = new Vector2(0, -160);
        var text = label.AddComponent<Text>();
        text.text = "Tiltfall";
        text.fontSize = 72;
        text.color = new Color(1, 1, 1);
    }

    /// <summary>Moves the ball in a slow circle, so a run shows that frames advance.</summary>
    sealed class Spinner : Behaviour
    {
        float m_Angle;
        protected override void Update()
        {
            // The angle is in degrees and grows by 60 a second at any frame rate, so a circle
            // takes 6 s; after 1.5 s it is 90 and the ball is at (0, 0.5, 1.2).
            m_Angle += Time.deltaTime * 60f;
            float a = m_Angle * Mathf.Deg2Rad;
            transform.position = new Vector3(MathF.Cos(a) * 1.2f, 0.5f, MathF.Sin(a) * 1.2f);
        }
    }
}
