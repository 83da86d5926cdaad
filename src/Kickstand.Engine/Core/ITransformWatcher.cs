namespace Kickstand.Engine;

/// <summary>Something told when a transform it watches, or one above it, is moved (see <see cref="Transform.AddWatcher"/>).</summary>
public interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}
