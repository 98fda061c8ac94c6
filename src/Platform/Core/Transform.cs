/*
 * Places a game object in a tree: local position, rotation and scale are what is stored, and world
 * values are worked out on demand by walking m_Parent up to the root, so moving a parent needs no
 * update of its children. World setters convert their value into the parent's space and store it
 * through the local setters. SetParent changes both sides of the link, m_Parent and the parent's
 * m_Children, and has Lifecycle activate or deactivate the object when the move changed that.
 * Changes stamp m_Version from a counter shared by all transforms, which WorldVersion reads up the
 * chain.
 */
using System.Collections;
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Placement of a game object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    Vector3 m_LocalPosition;
    Quaternion m_LocalRotation = Quaternion.Identity;
    Vector3 m_LocalScale = Vector3.One;

    /// <summary>Counts every change of this transform or an ancestor; systems compare it to see movement.</summary>
    internal int m_Version;
    static int s_NextVersion;

    void Touch() => m_Version = Interlocked.Increment(ref s_NextVersion);

    /// <summary>
    /// The highest stamp from here to the root. As stamps come from one rising counter, a change at
    /// any level beats the earlier ones: own 5 under a parent at 9 gives 9, and moving the parent
    /// next, at stamp 12, gives 12.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            int v = m_Version;
            for (var p = m_Parent; p != null; p = p.m_Parent) v = Math.Max(v, p.m_Version);
            return v;
        }
    }

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    /// <summary>
    /// Walks a copy of the list, so the loop's body may reparent or remove children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => m_Children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition { get => m_LocalPosition; set { m_LocalPosition = value; Touch(); } }
    public Quaternion localRotation { get => m_LocalRotation; set { m_LocalRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => m_LocalScale; set { m_LocalScale = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => Rotation.EulerAngles(m_LocalRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Quaternion rotation
    {
        get
        {
            var q = m_LocalRotation;
            // The right-hand factor turns first, so each ancestor goes on the left; the setter
            // undoes the parent's rotation from the left for the same reason.
            for (var p = m_Parent; p != null; p = p.m_Parent) q = p.m_LocalRotation * q;
            return q;
        }
        set => localRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.EulerAngles(rotation);
        set => rotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get => m_Parent == null ? m_LocalPosition : m_Parent.TransformPoint(m_LocalPosition);
        set => localPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    /// <summary>The product of the scales up the chain (exact for uniform scales).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Local → world matrix (row-vector convention of System.Numerics: v' = v · M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
            return m_Parent == null ? m : m * m_Parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A zero scale on any axis up the chain leaves no inverse; identity is returned then.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p)
    {
        var r = Vector3.Transform(p * m_LocalScale, m_LocalRotation) + m_LocalPosition;
        return m_Parent == null ? r : m_Parent.TransformPoint(r);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: ancestors first, then translation, rotation and
    /// scale. With local position 1 and scale 2 on X, 3 goes out as 1 + 3 * 2 = 7 and comes back as
    /// (7 - 1) / 2 = 3.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (m_Parent != null) p = m_Parent.InverseTransformPoint(p);
        var r = Vector3.Transform(p - m_LocalPosition, Quaternion.Inverse(m_LocalRotation));
        return new Vector3(Div(r.X, m_LocalScale.X), Div(r.Y, m_LocalScale.Y), Div(r.Z, m_LocalScale.Z));
    }

    /// <summary>
    /// An axis scaled to zero gives 0 instead of infinity or NaN, which would spread to everything
    /// below.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Turns only: scale and position are left out, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_Parent) return;
        // Starts at newParent itself, so parenting to oneself is refused too. A cycle would leave
        // the loops that climb to the root without an end.
        for (var p = newParent; p != null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read before the links change, as these getters and activeInHierarchy climb through
        // m_Parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = m_GameObject.activeInHierarchy;
        m_Parent?.m_Children.Remove(this);
        m_Parent = newParent;
        newParent?.m_Children.Add(this);
        if (worldPositionStays)
        {
            // The setters now solve against the new parent, giving the local values that keep the
            // old world placement.
            rotation = wr;
            position = wp;
            if (newParent != null)
            {
                var ps = newParent.lossyScale;
                // World scale 2 under a parent of scale 4 becomes local 0.5.
                m_LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
            else m_LocalScale = ws;
        }
        // Needed even when the local values were kept: the ancestors differ, so the world
        // placement may too.
        Touch();
        bool nowActive = m_GameObject.activeInHierarchy;
        // A move between two active parents calls no lifecycle methods; one under an inactive
        // parent deactivates the whole branch.
        if (!m_GameObject.m_bTemplate && wasActive != nowActive)
        {
            Engine.Current.StructureChanged();
            if (nowActive) Engine.Current.Lifecycle.Activate(m_GameObject);
            else Engine.Current.Lifecycle.Deactivate(m_GameObject);
        }
    }

    /// <summary>Turns this placement in world space about the line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Rotation.AngleAxis(angle, axis);
        var pos = position;
        position = point + Vector3.Transform(pos - point, q);
        rotation = q * rotation;
    }

    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = Rotation.Euler(eulers);
        // On the left the turn is about the world's axes, on the right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = m_LocalRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        position += worldSpace ? delta : TransformDirection(delta);
    }

    public void LookAt(Vector3 target) => rotation = Rotation.LookRotation(target - position);

    /// <summary>A descendant by slash-separated path of child names ("container/Goal"), or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live child of that name, inactive ones included, and doesn't go back
            // to a later namesake if the rest of the path fails.
            foreach (var c in t.m_Children)
                if (c.m_GameObject.name == part && !c.m_bDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? Engine.Current.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        // Roots have no list here to reorder, so the call does nothing for them.
        if (m_Parent == null) return;
        var list = m_Parent.m_Children;
        list.Remove(this);
        // Clamped after the removal, so Count is the last place: of three children two remain, and
        // int.MaxValue becomes 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Counts the transform itself as its own child.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Copies placement only, not the links; the rotation was normalized when the source stored it.
    /// </summary>
    internal void CopyLocal(Transform src)
    {
        m_LocalPosition = src.m_LocalPosition;
        m_LocalRotation = src.m_LocalRotation;
        m_LocalScale = src.m_LocalScale;
        Touch();
    }

    /// <summary>
    /// Drops only the parent's side of the link; the child's m_Parent stays set.
    /// </summary>
    internal void DetachChild(Transform child) => m_Children.Remove(child);
}
