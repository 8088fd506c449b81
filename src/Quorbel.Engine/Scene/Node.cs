using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// A screen object: a named element of the scene tree with a local transform, a size and pivot,
/// a colour, and an active flag. Canvas units: 1080 × 1920 with the origin at the centre, y up.
/// Node kinds (pictures, texts, buttons …) derive from it.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private bool active = true;
    private bool lastActiveInHierarchy = true;

    // Scroll views in this subtree (this node included): the input layer ticks them every frame
    // and walks only the branches that hold one instead of the whole tree.
    private int scrollViews;

    public Node(string name = "node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public bool IsDestroyed { get; private set; }

    /// <summary>Position relative to the parent's pivot, in canvas units (z is kept for callers that set it).</summary>
    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the screen's forward axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Normalised pivot within the rectangle: (0.5, 0.5) is the centre, (0, 0) the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Tint of this node; its alpha multiplies down the tree when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>When true the node takes pointer hits (buttons and blocking panels set it).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>When true children are clipped to this node's rectangle (scroll views, masks).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>
    /// Extra tint a control puts on its target graphic (pressed, disabled); the renderer multiplies
    /// it with <see cref="Color"/>. Screens leave it alone.
    /// </summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>When true, layout groups of the parent skip this node.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Preferred width a layout group uses for this node instead of its measured one.</summary>
    public float? PreferredWidth { get; set; }

    /// <summary>Preferred height a layout group uses for this node instead of its measured one.</summary>
    public float? PreferredHeight { get; set; }

    private LayoutGroup? layout;

    /// <summary>Arranges the active children of this node (vertical, horizontal or grid); null for none.</summary>
    public LayoutGroup? Layout
    {
        get => layout;
        set
        {
            if (ReferenceEquals(layout, value)) return;
            if (value?.Owner is not null && value.Owner != this)
                throw new InvalidOperationException($"layout group already belongs to '{value.Owner.Name}'");
            if (layout is not null) layout.Owner = null;
            layout = value;
            if (value is not null) value.Owner = this;
        }
    }

    /// <summary>Resizes this node to its preferred size on the chosen axes when the layout is rebuilt.</summary>
    public ContentSizeFitter? Fitter { get; set; }

    /// <summary>
    /// The size this node would like: the explicit preferred width/height when set, else what its
    /// kind measures (texts their content, layout groups their children), else its current size.
    /// </summary>
    public Vector2 GetPreferredSize()
    {
        var measured = MeasurePreferredSize();
        return new Vector2(PreferredWidth ?? measured.X, PreferredHeight ?? measured.Y);
    }

    /// <summary>What the kind itself measures; the base node answers its layout's need or its size.</summary>
    protected virtual Vector2 MeasurePreferredSize() => layout is null ? Size : layout.ComputePreferredSize(this);

    /// <summary>
    /// Rebuilds the layout of this subtree at once: fitters resize their nodes, layout groups
    /// place (and, where asked, size) their children, then the children do the same.
    /// </summary>
    public void RebuildLayout()
    {
        if (!ActiveInHierarchy) return;
        RebuildLayoutCore();
    }

    private void RebuildLayoutCore()
    {
        FitPass();
        ArrangePass();
    }

    // Bottom-up: a fitted parent must see its children at their fitted sizes.
    private void FitPass()
    {
        foreach (var c in children)
            if (c.active) c.FitPass();
        if (Fitter is null) return;
        var pref = GetPreferredSize();
        var size = Size;
        if (Fitter.Horizontal == FitMode.PreferredSize) size.X = pref.X;
        if (Fitter.Vertical == FitMode.PreferredSize) size.Y = pref.Y;
        Size = size;
        OnFitted();
    }

    // Top-down: a group places its children before they place theirs.
    private void ArrangePass()
    {
        layout?.Arrange(this);
        foreach (var c in children)
            if (c.active) c.ArrangePass();
    }

    /// <summary>Called after the fitter changed the size (texts re-flow).</summary>
    protected virtual void OnFitted() { }

    /// <summary>The nearest <see cref="Canvas"/> at or above this node, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Node? n = this; n is not null; n = n.Parent)
                if (n is Canvas c) return c;
            return null;
        }
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The centre of the node's rectangle on the canvas.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var r = LocalRect;
            return Vector2.Transform(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), WorldMatrix);
        }
    }

    /// <summary>Converts a canvas point into this node's own space (pivot at the origin).</summary>
    public Vector2 WorldToLocal(Vector2 point)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return new Vector2(float.NaN, float.NaN);
        return Vector2.Transform(point, inv);
    }

    public Vector2 LocalToWorld(Vector2 point) => Vector2.Transform(point, WorldMatrix);

    /// <summary>Free slot for the owner of the node (a manager or view) to hang data on.</summary>
    public object? Tag { get; set; }

    /// <summary>Raised when <see cref="ActiveInHierarchy"/> changes, with the new value.</summary>
    public event Action<Node, bool>? ActiveInHierarchyChanged;

    /// <summary>Raised once when the node (or an ancestor) is destroyed.</summary>
    public event Action<Node>? Destroyed;

    public bool Active
    {
        get => active;
        set => SetActive(value);
    }

    public bool ActiveInHierarchy => !IsDestroyed && active && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (active == value) return;
        active = value;
        NotifyActiveChanged();
    }

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null) return;
            var list = Parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public T Add<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves the node under a new parent (or detaches it with null), at the end or at an index.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"node '{Name}' cannot be its own ancestor");
        var wasActive = ActiveInHierarchy;
        Parent?.children.Remove(this);
        AddScrollViewsToAncestors(-scrollViews);
        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
        }
        AddScrollViewsToAncestors(scrollViews);
        if (wasActive != ActiveInHierarchy) NotifyActiveChanged();
    }

    public Node GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c"), or null.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current!.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public T? Find<T>(string path) where T : Node => Find(path) as T;

    /// <summary>Finds the first descendant (depth first, this node included) with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var hit = c.FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : Node => SelfAndDescendants().OfType<T>();

    /// <summary>Adds the scroll views of this subtree (this node included) to the list, in tree order.</summary>
    public void CollectScrollViews(List<ScrollRect> into)
    {
        if (scrollViews == 0) return;
        if (this is ScrollRect self) into.Add(self);
        foreach (var c in children)
            c.CollectScrollViews(into);
    }

    /// <summary>Counts this node as a scroll view; called once by the scroll view's constructor.</summary>
    private protected void MarkAsScrollView() => scrollViews = 1;

    private void AddScrollViewsToAncestors(int delta)
    {
        if (delta == 0) return;
        for (var p = Parent; p is not null; p = p.Parent)
            p.scrollViews += delta;
    }

    /// <summary>Slash path from the topmost ancestor to this node, e.g. "inGame/p_lobby/btn_quick_play".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Destroys this node and its subtree; sequences and tweens bound to them end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        foreach (var c in children.ToArray()) c.DestroyFromParent();
        Parent?.children.Remove(this);
        AddScrollViewsToAncestors(-scrollViews);
        Parent = null;
        IsDestroyed = true;
        if (wasActive) RaiseActive(false);
        Destroyed?.Invoke(this);
    }

    private void DestroyFromParent()
    {
        var wasActive = ActiveInHierarchy;
        foreach (var c in children.ToArray()) c.DestroyFromParent();
        IsDestroyed = true;
        if (wasActive) RaiseActive(false);
        Destroyed?.Invoke(this);
    }

    public void DestroyChildren()
    {
        foreach (var c in children.ToArray()) c.Destroy();
    }

    private void NotifyActiveChanged()
    {
        var now = ActiveInHierarchy;
        if (now == lastActiveInHierarchy) return;
        RaiseActive(now);
        foreach (var c in children.ToArray())
            if (c.active) c.NotifyActiveChanged();
            else c.lastActiveInHierarchy = false;
    }

    private void RaiseActive(bool now)
    {
        lastActiveInHierarchy = now;
        ActiveInHierarchyChanged?.Invoke(this, now);
    }

    /// <summary>Local-to-parent transform: scale, rotate, then translate.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    /// <summary>Local-to-canvas transform.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = new Vector3(value, LocalPosition.Z); return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = new Vector3(Vector2.Transform(value, inv), LocalPosition.Z);
        }
    }

    /// <summary>The node's rectangle in its own space: (left, bottom, width, height) around the pivot.</summary>
    public (float X, float Y, float W, float H) LocalRect =>
        (-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Whether a canvas point falls inside this node's rectangle (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(point, inv);
        return ContainsLocalPoint(p);
    }

    public bool ContainsLocalPoint(Vector2 p)
    {
        var r = LocalRect;
        return p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H;
    }

    public override string ToString() => $"{GetType().Name}({Path})";
}
