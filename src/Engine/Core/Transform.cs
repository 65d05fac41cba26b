using System.Numerics;

namespace Hillfire.Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. World values compose through the
/// hierarchy (scale included, so a parent with a negative x scale mirrors its children); the world rotation
/// is the product of the rotations alone, as the aiming code expects.
/// </summary>
public sealed class Transform : Component
{
    private Vec3 localPos;
    private Rotation localRot = Rotation.identity;
    private Vec3 localScl = Vec3.one;
    [NonSerialized] private Transform? parentField;
    [NonSerialized] internal readonly List<Transform> childList = new();
    [NonSerialized] private bool worldDirty = true;
    [NonSerialized] private Matrix4x4 worldMatrix = Matrix4x4.Identity;

    /// <summary>Set whenever this transform or one above it changes; cleared by whoever consumes it (physics).</summary>
    [NonSerialized] public bool hasChanged = true;

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentField is not null)
                t = t.parentField;
            return t;
        }
    }

    public Vec3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Rotation localRotation
    {
        get => localRot;
        set { localRot = Rotation.Normalized(value); MarkDirty(); }
    }

    public Vec3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vec3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Rotation.Euler(value);
    }

    public Vec3 position
    {
        get
        {
            if (parentField is null)
                return localPos;
            return FromNumerics(Vector3.Transform(ToNumerics(localPos), parentField.WorldMatrix));
        }
        set => localPosition = parentField is null ? value : parentField.InverseTransformPoint(value);
    }

    public Rotation rotation
    {
        get => parentField is null ? localRot : parentField.rotation * localRot;
        set => localRotation = parentField is null ? value : Rotation.Inverse(parentField.rotation) * value;
    }

    public Vec3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>The world scale, as a product of the local scales up the hierarchy.</summary>
    public Vec3 lossyScale => parentField is null ? localScl : Vec3.Scale(parentField.lossyScale, localScl);

    public Vec3 right => rotation * Vec3.right;
    public Vec3 up => rotation * Vec3.up;
    public Vec3 forward => rotation * Vec3.forward;

    internal Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(ToNumerics(localScl))
                    * Matrix4x4.CreateFromQuaternion(new Quaternion(localRot.x, localRot.y, localRot.z, localRot.w))
                    * Matrix4x4.CreateTranslation(ToNumerics(localPos));
                worldMatrix = parentField is null ? local : local * parentField.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Vec3 TransformPoint(Vec3 p) => FromNumerics(Vector3.Transform(ToNumerics(p), WorldMatrix));

    public Vec3 InverseTransformPoint(Vec3 p) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? FromNumerics(Vector3.Transform(ToNumerics(p), inv)) : Vec3.zero;

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vec3 TransformDirection(Vec3 d) => rotation * d;

    public Vec3 InverseTransformDirection(Vec3 d) => Rotation.Inverse(rotation) * d;

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vec3 TransformVector(Vec3 v) => FromNumerics(Vector3.TransformNormal(ToNumerics(v), WorldMatrix));

    public Vec3 InverseTransformVector(Vec3 v) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? FromNumerics(Vector3.TransformNormal(ToNumerics(v), inv)) : Vec3.zero;

    public void SetPositionAndRotation(Vec3 worldPosition, Rotation worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void Translate(Vec3 delta) => position += delta;

    /// <summary>Turns the transform by Euler angles in degrees about its own axes.</summary>
    public void Rotate(Vec3 eulers) => localRotation = localRot * Rotation.Euler(eulers);

    public void Rotate(float xDeg, float yDeg, float zDeg) => Rotate(new Vec3(xDeg, yDeg, zDeg));

    /// <summary>
    /// A number that changes whenever a parent is set or cleared, or a component added or removed, anywhere in
    /// the running loop: code that looks objects up in a tree may keep what it found while it stays the same.
    /// </summary>
    public static int hierarchyVersion => LoopState.current.hierarchyVersion;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the
    /// local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentField)
            return;
        for (var t = newParent; t is not null; t = t.parentField)
        {
            if (t == this)
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }
        Vec3 worldPos = position, worldScale = lossyScale;
        var worldRot = rotation;
        var go = gameObject;
        var oldScene = go.sceneField;

        if (parentField is null)
            oldScene?.roots.Remove(go);
        else
            parentField.childList.Remove(this);

        parentField = newParent;
        LoopState.current.hierarchyVersion++;
        if (newParent is null)
        {
            oldScene?.roots.Add(go);
        }
        else
        {
            newParent.childList.Add(this);
            if (newParent.gameObject.sceneField != oldScene)
                go.SetSceneRecursive(newParent.gameObject.sceneField);
        }

        if (worldPositionStays)
        {
            localRot = newParent is null ? worldRot : Rotation.Normalized(Rotation.Inverse(newParent.rotation) * worldRot);
            var ps = newParent?.lossyScale ?? Vec3.one;
            localScl = new Vec3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            MarkDirty();
            position = worldPos;
        }
        else
        {
            MarkDirty();
        }
        Lifecycle.RefreshTree(go);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Used while building: attaches without moving or running the lifecycle.</summary>
    internal void AttachTo(Transform newParent)
    {
        parentField = newParent;
        newParent.childList.Add(this);
        LoopState.current.hierarchyVersion++;
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (parentField is not null)
            parentField.childList.Remove(this);
        else
            gameObject.sceneField?.roots.Remove(gameObject);
        parentField = null;
        LoopState.current.hierarchyVersion++;
    }

    public int GetSiblingIndex()
    {
        if (parentField is not null)
            return parentField.childList.IndexOf(this);
        return gameObject.sceneField?.roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentField is not null)
            Move(parentField.childList, this, index);
        else if (gameObject.sceneField is { } scene)
            Move(scene.roots, gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in childList)
        {
            if (c.gameObject.name == childName)
                return c;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentField)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Copies the local values of another transform (used by the copier).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }

    private void MarkDirty()
    {
        hasChanged = true;
        if (worldDirty && childList.Count == 0)
            return;
        worldDirty = true;
        foreach (var c in childList)
            c.MarkDirty();
    }

    private static Vector3 ToNumerics(Vec3 v) => new(v.x, v.y, v.z);
    private static Vec3 FromNumerics(Vector3 v) => new(v.X, v.Y, v.Z);
}
