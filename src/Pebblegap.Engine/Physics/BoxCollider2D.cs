/*
 * Stores a box's local size and offset, exposes them to the base collider, and flags GeometryDirty
 * when either changes.
 */
using System.Numerics;

namespace Pebblegap.Engine.Physics;

/// <summary>A box in the object's local space (scaled and rotated with it).</summary>
public sealed class BoxCollider2D : Collider
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // Writing an equal value returns early, leaving GeometryDirty untouched.
            if (_size == value) return;
            _size = value;
            GeometryDirty = true;
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            GeometryDirty = true;
        }
    }

    /// <summary>
    /// The offset is the box's centre, not a corner: offset (1, 0) with size (2, 2) spans x 0 to 2.
    /// </summary>
    internal override Vector2 LocalCenter => _offset;
    internal override Vector2 LocalSize => _size;
}
