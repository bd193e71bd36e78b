/*
 * Stores only local values and derives world ones on demand by recursing through the owner's
 * parent chain. Nothing is cached, so moving a parent shows at once in its children, and each
 * world read costs one step per ancestor.
 */
using System.Numerics;

namespace Pelorin.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>Local-to-world matrix, composed up the parent chain.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // System.Numerics multiplies row vectors from the left, so scale applies first, then
            // rotation, then translation, and the parent's matrix last.
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation)
                        * Matrix4x4.CreateTranslation(LocalPosition);
            var parent = Parent;
            return parent == null ? local : local * parent.LocalToWorld;
        }
    }

    /// <summary>World-space position; setting it keeps the object under its parent.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent == null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorld);
        }
        set
        {
            var parent = Parent;
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            // Quaternion products apply the right factor first: local, then parent.
            return parent == null ? LocalRotation : parent.Rotation * LocalRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>Direction the object faces (+Z rotated).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // A target at this position gives no direction to normalize, so the rotation is kept.
        if (dir.LengthSquared() < 1e-10f) return;
        dir = Vector3.Normalize(dir);
        // Yaw is measured from +Z: direction (1, 0, 0) gives Atan2(1, 0), a quarter turn.
        float yaw = MathF.Atan2(dir.X, dir.Z);
        // Negated because a positive turn about X tips +Z downwards. The clamp keeps rounding past
        // 1 from making Asin return NaN.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
