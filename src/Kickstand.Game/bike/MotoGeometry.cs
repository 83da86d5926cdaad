using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>The scene objects the controller moves or reads.</summary>
[Serializable]
public class MotoGeometry
{
    public SceneObject? handles;
    /// <summary>Visual front wheel; its first child is the mesh that spins.</summary>
    public SceneObject? fVisualWheel;
    public SceneObject? fPhysicsWheel;
    public SceneObject? rPhysicsWheel;
    /// <summary>Optional second front wheel; every step for it is skipped unless both are set.</summary>
    public SceneObject? secondaryFVisualWheel;
    public SceneObject? secondaryFPhysicsWheel;
}
