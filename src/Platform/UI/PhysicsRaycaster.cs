using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// Put on a camera: presses that miss the screen controls go to the 3D object under the pointer, found by a ray
/// from this camera through the pointer into the physics world. The object (or the nearest parent with a
/// handler) receives the pointer events as a screen control does; a press that moves past the drag threshold
/// before it is let go does not click.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    /// <summary>How far the ray reaches, world units.</summary>
    public float maxDistance { get; set; } = 1000f;

    /// <summary>The object the first enabled raycaster's ray meets at the screen point, or null.</summary>
    public static GameObject? Hit(Vector2 screenPoint)
    {
        foreach (var r in Engine.Current.FindAll<PhysicsRaycaster>())
        {
            if (!r.isActiveAndEnabled || r.GetComponent<Camera>() is not { } camera) continue;
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
            return Physics.Raycast(ray, out var hit, r.maxDistance) ? hit.collider.gameObject : null;
        }
        return null;
    }
}
