using System.Numerics;

namespace Pelorin.Engine.Navigation;

/// <summary>
/// Walks its object along planned paths: speeds up and brakes with <see cref="Acceleration"/>, turns to face where
/// it goes at <see cref="AngularSpeed"/>, keeps lightly apart from other walking agents, and lands exactly on its
/// destination (the push between agents fades out over the last stretch, so neighbours on distinct places never
/// overlap or shove each other off). Paths are planned at once and their buffer is reused.
/// </summary>
public sealed class NavMeshAgent : Component
{
    readonly NavMeshPath _path = new();
    int _corner;
    float _speedNow;
    World3D? _world;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.3f;
    public bool AutoBraking { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Strength of the push apart from other agents (0 turns it off).</summary>
    public float Separation { get; set; } = 1f;

    /// <summary>Halts movement while keeping the path.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => _path.CornerCount > 0;
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    public NavMeshPath Path => _path;
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || _corner >= _path.CornerCount) return 0f;
            var corners = _path.Corners;
            float d = Vector3.Distance(Transform.Position, corners[_corner]);
            for (int i = _corner + 1; i < corners.Length; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    World3D World => _world ??= World3D.Of(Host);

    protected internal override void Awake() => World.Agents.Add(this);

    protected internal override void OnDestroy() => World.Agents.Remove(this);

    /// <summary>Plans a path to <paramref name="target"/> and starts along it; false when none can be planned.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        if (!World.Navigation.CalculatePath(Transform.Position, target, _path)) return false;
        _corner = _path.CornerCount > 1 ? 1 : 0;
        return true;
    }

    /// <summary>Plans a path from here without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) => World.Navigation.CalculatePath(Transform.Position, target, path);

    public void ResetPath()
    {
        _path.ClearCorners();
        _corner = 0;
        _speedNow = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves to a point at once, dropping the path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
    }

    protected internal override void Update()
    {
        float dt = Host.Clock.DeltaTime;
        if (dt <= 0) return;
        if (IsStopped || !HasPath || _corner >= _path.CornerCount)
        {
            _speedNow = 0;
            Velocity = Vector3.Zero;
            return;
        }
        var pos = Transform.Position;
        float remaining = RemainingDistance;
        float want = Speed;
        if (AutoBraking) want = MathF.Min(want, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
        _speedNow = _speedNow < want ? MathF.Min(want, _speedNow + Acceleration * dt) : want;
        // Never stall short of the goal under braking.
        float step = MathF.Max(_speedNow, MathF.Min(Speed, 0.5f)) * dt;
        if (remaining <= StoppingDistance) step = 0;

        var start = pos;
        var corners = _path.Corners;
        while (step > 0 && _corner < corners.Length)
        {
            var target = corners[_corner];
            float d = Vector3.Distance(pos, target);
            if (d <= step)
            {
                pos = target;
                step -= d;
                _corner++;
            }
            else
            {
                pos += (target - pos) * (step / d);
                step = 0;
            }
        }
        var moved = pos - start;
        if (_corner >= corners.Length) _speedNow = 0;
        pos += SeparationPush(pos, remaining, dt);
        Transform.Position = pos;
        Velocity = _corner >= corners.Length ? Vector3.Zero : moved / dt;
        if (UpdateRotation) Turn(moved, dt);
    }

    Vector3 SeparationPush(Vector3 pos, float remaining, float dt)
    {
        if (Separation <= 0 || Radius <= 0) return Vector3.Zero;
        float fade = Math.Clamp(remaining / (4f * Radius) - 0.25f, 0f, 1f);
        if (fade <= 0) return Vector3.Zero;
        var push = Vector2.Zero;
        var agents = World.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this || !other.Enabled || !other.GameObject.ActiveInHierarchy) continue;
            var q = other.Transform.Position;
            var d = new Vector2(pos.X - q.X, pos.Z - q.Z);
            float reach = Radius + other.Radius;
            float dist2 = d.LengthSquared();
            if (dist2 >= reach * reach || dist2 < 1e-10f) continue;
            float dist = MathF.Sqrt(dist2);
            push += d / dist * (reach - dist);
        }
        if (push == Vector2.Zero) return Vector3.Zero;
        var offset = new Vector3(push.X, 0, push.Y) * (0.5f * Separation * fade * MathF.Min(1f, dt * 10f));
        // A push never moves an agent into an obstacle it may not cross.
        var nav = World.Navigation;
        int here = nav.OwnerAt(pos), there = nav.OwnerAt(pos + offset);
        return there == 0 || there == here || there == nav.OwnerAt(Destination) ? offset : Vector3.Zero;
    }

    void Turn(Vector3 moved, float dt)
    {
        var flat = new Vector2(moved.X, moved.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        float targetYaw = MathF.Atan2(flat.X, flat.Y);
        var current = Transform.Rotation;
        var facing = Vector3.Transform(Vector3.UnitZ, current);
        float yaw = MathF.Atan2(facing.X, facing.Z);
        float delta = targetYaw - yaw;
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta < -MathF.PI) delta += MathF.Tau;
        float maxTurn = AngularSpeed * MathF.PI / 180f * dt;
        yaw += Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
