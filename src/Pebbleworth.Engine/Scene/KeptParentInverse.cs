using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// A transform's parent's world-to-local matrix, kept while the parent stays where it is (its version stands), for
/// a transform placed in the world every frame under a parent that hardly ever moves. Placing through it gives the
/// same bits as <see cref="Transform.Position"/>, without a matrix inverse a frame.
/// </summary>
public struct KeptParentInverse
{
    private Transform? _of;
    private int _version;
    private Matrix4x4 _inverse;

    /// <summary>Sets <paramref name="transform"/>'s world position as <see cref="Transform.Position"/> does.</summary>
    public void PlaceAt(Transform transform, Vector3 position)
    {
        var parent = transform.Parent;
        if (parent is null)
        {
            transform.Position = position;
            return;
        }
        var version = parent.Version;
        if (!ReferenceEquals(parent, _of) || version != _version)
        {
            _inverse = parent.WorldToLocal;
            _of = parent;
            _version = version;
        }
        transform.LocalPosition = Vector3.Transform(position, _inverse);
    }
}
