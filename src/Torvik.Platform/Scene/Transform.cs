using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Rotations are quaternions;
/// Euler angles (degrees) apply z first, then x, then y. The last Euler angles set are remembered so
/// that reading them back gives what was set (tweens beyond 360° rely on it).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localEuler;
    private bool eulerValid = true;
    private Vector3 localScl = Vector3.One;
    private Transform? parentT;
    internal readonly List<Transform> childList = new();

    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRot = Quaternion.Identity;
    private bool worldDirty = true;
    /// <summary>Bumped whenever this transform or an ancestor changes; physics compares it to spot moves.</summary>
    public int version { get; private set; }
    /// <summary>
    /// Stamp of the last change to this transform's own local values or parent (ancestors' moves leave it
    /// alone). Stamps only grow, across all transforms of an engine, so the largest along a chain tells
    /// whether any link of it changed.
    /// </summary>
    internal long localStamp { get; private set; }

    private readonly Engine stamps;
    internal long NextStamp() => stamps.NextStamp();

    /// <summary>A body or collider sits on this object: physics hears of every change of it.</summary>
    internal bool physicsWatched;
    /// <summary>Waiting in the physics' list of moved transforms (once until it is looked at).</summary>
    internal bool physicsQueued;
    /// <summary>A behaviour switched off until this transform changes (<see cref="Behaviour.SleepUntilMoved"/>).</summary>
    internal Behaviour? wakeOnChange;

    internal Transform(SceneObject owner)
    {
        Attach(owner);
        stamps = owner.engine;
        localStamp = NextStamp();
    }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => childList.Count;
    public Transform GetChild(int i) => childList[i];
    public IReadOnlyList<Transform> children => childList;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        for (var t = newParent; t != null; t = t.parentT)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        parentT?.childList.Remove(this);
        parentT = newParent;
        localStamp = NextStamp();
        newParent?.childList.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        else MarkDirty();
        gameObject.engine.Scenes.OnReparented(gameObject);
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.PropagateActive(nowActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Transform? Find(string childName)
    {
        foreach (var c in childList)
            if (c.gameObject.name == childName && !c.gameObject.destroyed) return c;
        return null;
    }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; localStamp = NextStamp(); MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = value; eulerValid = false; localStamp = NextStamp(); MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get
        {
            if (!eulerValid) { localEuler = ToEuler(localRot); eulerValid = true; }
            return localEuler;
        }
        set
        {
            localEuler = value;
            eulerValid = true;
            localRot = FromEuler(value);
            localStamp = NextStamp();
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; localStamp = NextStamp(); MarkDirty(); }
    }

    /// <summary>The transform's own values as stored (local position and rotation, the Euler angles last set).</summary>
    internal TransformPose Pose
    {
        get => new(localPos, localRot, localEuler, eulerValid);
        set
        {
            localPos = value.position;
            localRot = value.rotation;
            localEuler = value.euler;
            eulerValid = value.eulerValid;
            localStamp = NextStamp();
            MarkDirty();
        }
    }

    // ---- world values ----

    public Vector3 position
    {
        get { UpdateWorld(); return worldMatrix.Translation; }
        set
        {
            if (parentT == null) { localPosition = value; return; }
            Matrix4x4.Invert(parentT.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRot; }
        set
        {
            localRotation = parentT == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value);
        }
    }

    public Vector3 eulerAngles
    {
        get => parentT == null ? localEulerAngles : ToEuler(rotation);
        set
        {
            if (parentT == null) localEulerAngles = value;
            else rotation = FromEuler(value);
        }
    }

    /// <summary>World scale, ignoring skew (what a 2D game needs).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentT; p != null; p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return worldMatrix; }
    }

    /// <summary>The z angle in degrees of the world rotation (what 2D physics uses).</summary>
    public float rotationZ
    {
        get
        {
            var q = rotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    private void MarkDirty()
    {
        version++;
        worldDirty = true;
        if (wakeOnChange != null)
        {
            var sleeper = wakeOnChange;
            wakeOnChange = null;
            if (sleeper.IsAlive) sleeper.enabled = true;
        }
        if (physicsWatched && !physicsQueued)
        {
            physicsQueued = true;
            stamps.Physics.TransformMoved(this);
        }
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < childList.Count; i++) childList[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentT.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
        }
        worldDirty = false;
    }

    // ---- Euler conversions (degrees; z, then x, then y) ----

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d, degrees.X * d, degrees.Z * d);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll: pitch about x, yaw about y, roll about z.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float r = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * r), Wrap(yaw * r), Wrap(roll * r));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9995f) a = 0;
        return a;
    }
}

/// <summary>What a transform stores of its place relative to its parent, bit for bit.</summary>
internal readonly record struct TransformPose(Vector3 position, Quaternion rotation, Vector3 euler, bool eulerValid);
