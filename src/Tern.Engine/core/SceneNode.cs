// SceneNode: an object's place in the hierarchy and its local transform (position, rotation, scale).
// World values are derived through the parents and cached until something above changes.
// Matrices follow System.Numerics (row vectors): world = local * parent.world.
using System.Numerics;

namespace Tern.Engine;

public class SceneNode
{
    private readonly List<SceneNode> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal SceneNode(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// Raised by anything that may move where a UI rectangle's anchors put it: a re-parenting or a component
    /// list change anywhere (here), a rectangle's anchors, pivot or size (the UI). Rectangles keep their
    /// reference point while it stays.
    /// </summary>
    internal static int placementVersion;

    public SceneObject SceneObject { get; }

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => _children;
    public int ChildCount => _children.Count;
    public SceneNode GetChild(int index) => _children[index];

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // The same value again changes nothing below: lists re-place their items every refresh.
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            // The same value again changes nothing below: lists re-place their items every refresh.
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Degrees; see <see cref="MathUtil.ToEuler"/> for the axis order.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (Parent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, Parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (Parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, exact only without skew (non-uniform parent scale with rotated children).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the node's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Re-parents this node; with <paramref name="worldPositionStays"/> the world position, rotation and
    /// (as far as possible) scale are kept, otherwise the local values are kept. A null parent moves the
    /// node to the root of its scene.
    /// </summary>
    public void SetParent(SceneNode? parent, bool worldPositionStays = true)
    {
        EngineState.AssertMainThread();
        if (parent == Parent) return;
        if (SceneObject.IsDestroyed) throw new InvalidOperationException("cannot re-parent a destroyed object");
        if (parent is not null)
        {
            if (parent.SceneObject.IsDestroyed) throw new ArgumentException("new parent is destroyed", nameof(parent));
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new ArgumentException("a node cannot become a child of itself or its descendant", nameof(parent));
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.scene;
        if (Parent is not null) Parent._children.Remove(this);
        else oldScene?.roots.Remove(SceneObject);

        Parent = parent;
        placementVersion++;
        Scene? newScene;
        if (parent is not null)
        {
            parent._children.Add(this);
            newScene = parent.SceneObject.scene;
        }
        else
        {
            newScene = oldScene ?? SceneManager.ActiveSceneForNewObjects();
            newScene.roots.Add(SceneObject);
        }
        if (newScene != oldScene)
            foreach (var n in EnumerateSubtree()) n.SceneObject.scene = newScene;

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
        }
        MarkDirty();

        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) SceneObject.PropagateActivation(nowActive);
    }

    public int GetSiblingIndex()
    {
        if (Parent is not null) return IndexOfSame(Parent._children, this);
        return SceneObject.scene is { } s ? IndexOfSame(s.roots, SceneObject) : 0;
    }

    // By reference: List.IndexOf goes through the equality comparer for every sibling, and lists re-order
    // their items every frame.
    private static int IndexOfSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Moves the node within its siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is not null) MoveWithin(Parent._children, this, index);
        else if (SceneObject.scene is { } s) MoveWithin(s.roots, SceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void MoveWithin<T>(List<T> list, T item, int index) where T : class
    {
        int at = IndexOfSame(list, item);
        if (at < 0)
        {
            list.Insert(Math.Clamp(index, 0, list.Count), item);
            return;
        }
        // Lists re-sort their items every frame, mostly to where they already are.
        int to = Math.Clamp(index, 0, list.Count - 1);
        if (to == at) return;
        // Shifted in place: the items between the two places move by one.
        if (to < at) for (int i = at; i > to; i--) list[i] = list[i - 1];
        else for (int i = at; i < to; i++) list[i] = list[i + 1];
        list[to] = item;
    }

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public SceneNode? FindChild(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        SceneNode? node = this;
        // Walked in place rather than split: scripts look cards' parts up while they scroll.
        var rest = nameOrPath.AsSpan();
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            SceneNode? next = null;
            foreach (var c in node!._children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            node = next;
            if (node is null) return null;
        }
        return node;
    }

    public bool IsChildOf(SceneNode other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>This node and every descendant, parents before children, in sibling order.</summary>
    public IEnumerable<SceneNode> EnumerateSubtree()
    {
        var stack = new Stack<SceneNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    internal SceneNode[] ChildrenSnapshot() => _children.ToArray();

    internal void DetachForDestroy()
    {
        placementVersion++;
        if (Parent is not null) Parent._children.Remove(this);
        else SceneObject.scene?.roots.Remove(SceneObject);
        Parent = null;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        // Stopping at an already dirty node is safe: a dirty node's descendants are always dirty too.
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (Parent is null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = LocalMatrix * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    public override string ToString() => $"{Name} (SceneNode)";
}
