using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine;

/// <summary>
/// A named object of the scene: a parent, ordered children, a local position, rotation (degrees
/// about the depth axis) and scale, an active flag, and components. Nodes are made by
/// <see cref="World.createNode"/> or <see cref="createChild"/> and always belong to one world.
/// A node with a <see cref="RectTransform"/> under a parent that has one takes its local x and y
/// from its anchors; moving it moves its anchored position.
/// </summary>
public sealed class Node
{
    private readonly List<Node> childList = [];
    private readonly List<Component> componentList = [];
    private Node? parentNode;
    private Vector3 storedPosition;
    private bool selfActive = true;

    internal Node(World world, string name)
    {
        this.world = world;
        this.name = name;
    }

    /// <summary>The world this node lives in.</summary>
    public World world { get; }

    public string name { get; set; }

    /// <summary>A free label screens look nodes up by (for example the main canvas).</summary>
    public string tag { get; set; } = "";

    /// <summary>Rotation about the depth axis, degrees counter-clockwise, relative to the parent.</summary>
    public float localRotation { get; set; }

    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>The rectangle of a UI node, or null for a plain node.</summary>
    public RectTransform? rect { get; internal set; }

    public Node? parent => parentNode;

    public IReadOnlyList<Node> children => childList;

    public int childCount => childList.Count;

    public IReadOnlyList<Component> components => componentList;

    /// <summary>True once destroyed; a destroyed node is out of the scene and must not be used.</summary>
    public bool isDestroyed { get; private set; }

    /// <summary>True when the node was kept across scene loads.</summary>
    public bool persistent => root.keptAcrossScenes;

    internal bool keptAcrossScenes { get; set; }

    public Node root
    {
        get
        {
            var n = this;
            while (n.parentNode != null)
                n = n.parentNode;
            return n;
        }
    }

    public Node getChild(int index) => childList[index];

    // ----- active flag -----

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parentNode)
            {
                if (!n.selfActive)
                    return false;
            }
            return !isDestroyed;
        }
    }

    /// <summary>Switches the node on or off; components below hear of it when their active state changes.</summary>
    public void setActive(bool value)
    {
        if (selfActive == value || isDestroyed)
            return;
        var before = activeInHierarchy;
        selfActive = value;
        var after = activeInHierarchy;
        if (before != after)
            propagateActive(after);
    }

    private void propagateActive(bool nowActive)
    {
        foreach (var c in componentList.ToArray())
        {
            if (nowActive)
                c.becameActive();
            else
                c.becameInactive();
        }
        foreach (var child in childList.ToArray())
        {
            if (child.selfActive)
                child.propagateActive(nowActive);
        }
    }

    // ----- hierarchy -----

    /// <summary>Makes a new child at the end of the children, with zero position and unit scale.</summary>
    public Node createChild(string childName)
    {
        var n = new Node(world, childName);
        n.attachTo(this, -1);
        return n;
    }

    /// <summary>Makes a new child with a rectangle (a UI node).</summary>
    public Node createUIChild(string childName)
    {
        var n = createChild(childName);
        n.addComponent<RectTransform>();
        return n;
    }

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> (null: a root of the active scene), at the
    /// end of its children. With <paramref name="keepWorldPosition"/> the node stays where it is on screen.
    /// </summary>
    public void setParent(Node? newParent, bool keepWorldPosition = false)
    {
        if (isDestroyed)
            throw new InvalidOperationException($"node '{name}' is destroyed");
        if (newParent == parentNode && newParent != null)
            return;
        for (var p = newParent; p != null; p = p.parentNode)
        {
            if (p == this)
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'");
        }
        if (newParent != null && newParent.world != world)
            throw new InvalidOperationException("nodes of different worlds cannot be parented");

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = activeInHierarchy;
        detach();
        attachTo(newParent, -1);
        if (keepWorldPosition)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(safeDiv(worldScale.X, ps.X), safeDiv(worldScale.Y, ps.Y), safeDiv(worldScale.Z, ps.Z));
            rotation = worldRot;
            position = worldPos;
        }
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive)
            propagateActive(nowActive);
    }

    private static float safeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    internal void attachTo(Node? newParent, int index)
    {
        parentNode = newParent;
        if (newParent == null)
        {
            world.addRoot(this);
            return;
        }
        if (index < 0 || index > newParent.childList.Count)
            newParent.childList.Add(this);
        else
            newParent.childList.Insert(index, this);
    }

    private void detach()
    {
        if (parentNode != null)
            parentNode.childList.Remove(this);
        else
            world.removeRoot(this);
        parentNode = null;
    }

    private List<Node> siblings => parentNode?.childList ?? world.rootListOf(this);

    /// <summary>Position among the parent's children; children are drawn in this order, the last on top.</summary>
    public int siblingIndex
    {
        get => siblings.IndexOf(this);
        set
        {
            var list = siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void setAsFirstSibling() => siblingIndex = 0;

    public void setAsLastSibling() => siblingIndex = int.MaxValue;

    /// <summary>True when <paramref name="ancestor"/> is this node or one of its parents.</summary>
    public bool isChildOf(Node ancestor)
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }

    // ----- lookup -----

    /// <summary>The first direct child named <paramref name="childName"/>, or null.</summary>
    public Node? findChild(string childName)
    {
        foreach (var c in childList)
        {
            if (c.name == childName)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Follows a path of child names separated by "/" ("Window/Buttons/Button0"), taking the first
    /// child of each name; inactive nodes are found too. Null when a step is missing.
    /// </summary>
    public Node? find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.findChild(part);
            if (n == null)
                return null;
        }
        return n;
    }

    /// <summary>The first descendant (depth first, in child order) named <paramref name="nodeName"/>, or null.</summary>
    public Node? findDeep(string nodeName)
    {
        foreach (var c in childList)
        {
            if (c.name == nodeName)
                return c;
            var deeper = c.findDeep(nodeName);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    /// <summary>The names from the root down to this node, joined with "/".</summary>
    public string path => parentNode == null ? name : parentNode.path + "/" + name;

    // ----- components -----

    /// <summary>Adds a component; it is created (and enabled) at once when the node is active.</summary>
    public T addComponent<T>() where T : Component, new() => (T)addComponent(new T());

    /// <summary>Adds a component made by the caller.</summary>
    public Component addComponent(Component component)
    {
        if (isDestroyed)
            throw new InvalidOperationException($"node '{name}' is destroyed");
        if (component.hasNode)
            throw new InvalidOperationException("the component already belongs to a node");
        if (component is RectTransform rt)
        {
            if (rect != null)
                throw new InvalidOperationException($"node '{name}' has a rectangle already");
            rect = rt;
        }
        component.attach(this);
        componentList.Add(component);
        if (activeInHierarchy)
            component.becameActive();
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived), or null.</summary>
    public T? getComponent<T>() where T : class
    {
        foreach (var c in componentList)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    /// <summary>The component of type <typeparamref name="T"/>, added when missing.</summary>
    public T getOrAddComponent<T>() where T : Component, new() => getComponent<T>() ?? addComponent<T>();

    /// <summary>Components of type <typeparamref name="T"/> on this node and below, in tree order.</summary>
    public List<T> getComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        collect(result, includeInactive);
        return result;
    }

    private void collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var c in componentList)
        {
            if (c is T t)
                into.Add(t);
        }
        foreach (var child in childList)
            child.collect(into, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this node or above, or null.</summary>
    public T? getComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            var c = n.getComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    internal void removeComponent(Component component) => componentList.Remove(component);

    // ----- transform -----

    /// <summary>Position relative to the parent. For a UI node its x and y follow the anchors.</summary>
    public Vector3 localPosition
    {
        get
        {
            if (rect != null && parentNode?.rect != null)
            {
                var p = rect.anchorReferencePoint() + rect.anchoredPosition;
                return new Vector3(p, storedPosition.Z);
            }
            return storedPosition;
        }
        set
        {
            if (rect != null && parentNode?.rect != null)
            {
                var current = localPosition;
                rect.anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
                storedPosition = new Vector3(storedPosition.X, storedPosition.Y, value.Z);
                return;
            }
            storedPosition = value;
        }
    }

    /// <summary>The map from this node's space to its parent's.</summary>
    public Affine2 localMatrix
    {
        get
        {
            var p = localPosition;
            return Affine2.trs(new Vector2(p.X, p.Y), localRotation, new Vector2(localScale.X, localScale.Y));
        }
    }

    /// <summary>The map from this node's space to world (or, under a screen canvas, canvas) space.</summary>
    public Affine2 worldMatrix => parentNode == null ? localMatrix : parentNode.worldMatrix * localMatrix;

    /// <summary>Position in world space; z adds up along the parents.</summary>
    public Vector3 position
    {
        get
        {
            var p = localPosition;
            if (parentNode == null)
                return p;
            var xy = parentNode.worldMatrix.apply(new Vector2(p.X, p.Y));
            return new Vector3(xy, parentNode.position.Z + (p.Z * parentNode.lossyScale.Z));
        }
        set
        {
            if (parentNode == null)
            {
                localPosition = value;
                return;
            }
            var xy = parentNode.worldMatrix.inverse().apply(new Vector2(value.X, value.Y));
            var sz = parentNode.lossyScale.Z;
            var z = MathF.Abs(sz) < 1e-9f ? value.Z : (value.Z - parentNode.position.Z) / sz;
            localPosition = new Vector3(xy, z);
        }
    }

    /// <summary>Rotation in world space, degrees.</summary>
    public float rotation
    {
        get => parentNode == null ? localRotation : parentNode.rotation + localRotation;
        set => localRotation = parentNode == null ? value : value - parentNode.rotation;
    }

    /// <summary>The scale of this node as seen in world space (the product of the scales above).</summary>
    public Vector3 lossyScale => parentNode == null ? localScale : parentNode.lossyScale * localScale;

    /// <summary>Turns <paramref name="worldPoint"/> into this node's local space.</summary>
    public Vector2 inverseTransformPoint(Vector2 worldPoint) => worldMatrix.inverse().apply(worldPoint);

    /// <summary>Turns a local point of this node into world space.</summary>
    public Vector2 transformPoint(Vector2 localPoint) => worldMatrix.apply(localPoint);

    /// <summary>Turns the node about the point <paramref name="center"/> (world space) by <paramref name="degrees"/>.</summary>
    public void rotateAround(Vector2 center, float degrees)
    {
        var p = position;
        var rad = MathHelper.ToRadians(degrees);
        var d = new Vector2(p.X - center.X, p.Y - center.Y);
        var r = new Vector2((d.X * MathF.Cos(rad)) - (d.Y * MathF.Sin(rad)), (d.X * MathF.Sin(rad)) + (d.Y * MathF.Cos(rad)));
        position = new Vector3(center + r, p.Z);
        rotation += degrees;
    }

    // ----- cloning and destruction -----

    /// <summary>
    /// Copies this node, its subtree and their components with their settings under
    /// <paramref name="newParent"/> (null: under this node's parent), at the end of its children.
    /// References between parts of the subtree point into the copy.
    /// </summary>
    public Node clone(Node? newParent = null) => CloneMap.cloneTree(this, newParent ?? parentNode);

    internal Node shallowCopyInto(Node? newParent)
    {
        var copy = new Node(world, name)
        {
            tag = tag,
            localRotation = localRotation,
            localScale = localScale,
            storedPosition = storedPosition,
            selfActive = selfActive,
        };
        copy.attachTo(newParent, -1);
        return copy;
    }

    internal void addClonedComponent(Component component)
    {
        if (component is RectTransform rt)
            rect = rt;
        component.attach(this);
        componentList.Add(component);
    }

    internal void wakeClonedTree()
    {
        if (activeInHierarchy)
            propagateActive(true);
    }

    /// <summary>Removes the node and its subtree from the scene at once; components hear of it in turn.</summary>
    public void destroy()
    {
        if (isDestroyed)
            return;
        var wasActive = activeInHierarchy;
        destroyTree(wasActive);
        detach();
    }

    private void destroyTree(bool wasActive)
    {
        foreach (var child in childList.ToArray())
            child.destroyTree(wasActive && child.selfActive);
        foreach (var c in componentList.ToArray())
            c.destroyedWithNode(wasActive);
        isDestroyed = true;
    }

    public override string ToString() => $"Node({path})";
}
