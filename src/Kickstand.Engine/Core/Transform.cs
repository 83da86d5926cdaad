using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kickstand.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent, with cached world values.</summary>
public sealed class Transform
{
    readonly SceneObject owner;
    Transform? parent;
    internal readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    bool worldDirty = true;
    // The matrix is built on first read after a move: bones and bodies move many times a frame and
    // few of them are ever asked for it.
    bool matrixDirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    // Told of every move here or above, so a system need not compare every transform it knows each frame.
    ITransformWatcher[] watchers = [];
    int watcherCount;
    // Watchers here and below: a move of a transform whose world values are already stale need not
    // walk a subtree nobody watches (its world values are stale too).
    int watchedBelow;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;
    public string Name => owner.Name;
    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.FromEuler(value); }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.FromEuler(value); }

    public Vector3 LossyScale { get { Refresh(); return lossyScale; } }

    /// <summary>Row-vector matrix: world = Vector3.Transform(local, LocalToWorldMatrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            if (matrixDirty)
            {
                localToWorld = Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
                matrixDirty = false;
            }
            return localToWorld;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Sets world values; for a simulation writing its poses back (its watchers tell such writes from moves by code).</summary>
    internal void SetWorldFromSimulation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = rotation;
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return worldPosition + Vector3.Transform(p * lossyScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        var local = Vector3.Transform(p - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(SafeDiv(local.X, lossyScale.X), SafeDiv(local.Y, lossyScale.Y), SafeDiv(local.Z, lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.Transform(v * lossyScale, worldRotation); }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant");
        var pos = Position;
        var rot = Rotation;
        var oldParent = parent;
        parent?.children.Remove(this);
        if (watchedBelow > 0) AddWatched(parent, -watchedBelow);
        parent = newParent;
        newParent?.children.Add(this);
        if (watchedBelow > 0) AddWatched(parent, watchedBelow);
        if (worldPositionStays)
        {
            localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
        }
        MarkDirty();
        owner.ParentChanged(oldParent?.owner, newParent?.owner);
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Walked a name at a time, without splitting: callers look bones up every frame.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? owner.Scene?.IndexOfRoot(owner) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
        owner.World?.StructureChanged();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Names from the root down, separated by '/'.</summary>
    public string HierarchyPath => parent == null ? Name : parent.HierarchyPath + "/" + Name;

    void MarkDirty()
    {
        if (watcherCount > 0) Notify();
        if (worldDirty)
        {
            // Everything below is stale already; only its watchers need telling.
            if (watchedBelow > watcherCount) BumpChildren(this);
            return;
        }
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void Notify()
    {
        var w = watchers;
        for (int i = 0; i < watcherCount; i++) w[i].TransformChanged(this);
    }

    /// <summary>Has <paramref name="watcher"/> told of every move of this transform or one above it. Added twice, it is told twice until removed twice.</summary>
    public void AddWatcher(ITransformWatcher watcher)
    {
        if (watcherCount == watchers.Length) Array.Resize(ref watchers, Math.Max(2, 2 * watcherCount));
        watchers[watcherCount++] = watcher;
        AddWatched(this, 1);
    }

    static void AddWatched(Transform? t, int n)
    {
        for (; t != null; t = t.parent) t.watchedBelow += n;
    }

    /// <summary>Drops one registration of <paramref name="watcher"/>.</summary>
    public void RemoveWatcher(ITransformWatcher watcher)
    {
        for (int i = watcherCount - 1; i >= 0; i--)
        {
            if (watchers[i] != watcher) continue;
            Array.Copy(watchers, i + 1, watchers, i, watcherCount - i - 1);
            watchers[--watcherCount] = null!;
            AddWatched(this, -1);
            return;
        }
    }

    public bool HasWatcher(ITransformWatcher watcher)
    {
        for (int i = 0; i < watcherCount; i++) if (watchers[i] == watcher) return true;
        return false;
    }

    static void BumpChildren(Transform t)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        if (watcherCount > 0) Notify();
        if (worldDirty && watchedBelow == watcherCount) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    // Inlined into every read: most reads find the world values up to date.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (worldDirty) RefreshNow();
    }

    void RefreshNow()
    {
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            if (parent.worldDirty) parent.RefreshNow();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.lossyScale, parent.worldRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        matrixDirty = true;
        worldDirty = false;
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}
