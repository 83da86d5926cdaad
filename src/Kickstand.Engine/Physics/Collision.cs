using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// A collision as seen by one side. The engine reuses these objects: read what you need inside
/// the callback, copy anything you want to keep.
/// </summary>
public class Collision
{
    internal readonly List<ContactPoint> contactList = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other body's transform, or the other collider's when it is static.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
    /// <summary>The object of the other collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public IReadOnlyList<ContactPoint> Contacts => contactList;
    public int ContactCount => contactList.Count;
    public ContactPoint GetContact(int index) => contactList[index];
    /// <summary>The other body's velocity minus this one's, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The collider of this side that touched.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
}
