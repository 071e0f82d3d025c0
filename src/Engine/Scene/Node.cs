/*
 * Holds a tree of named objects, each with a 2D transform, a rectangle and components, and answers
 * questions about visibility, placement and lookup. Two container nodes made by World sit above
 * the top-level objects; upward walks stop there, and Parent hides them. World coordinates are
 * recomputed from the parent chain on each read, so a change to an ancestor shows at once. A
 * node's parent field and its parent's child list must change together, which SetParent,
 * AttachDetached and DetachForDestroy do. Showing or reparenting a node hands it to
 * World.OnActivated, which runs creation steps not yet run.
 */
using System.Numerics;

namespace Solune.Engine;

/// An object of the scene graph: name, tag, shown/hidden, parent and ordered
/// children (sibling order is drawing order, last on top), a local transform,
/// a rectangle size and components.
public sealed class Node
{
    internal readonly List<Node> children = [];
    internal readonly List<Component> components = [];
    Node? parent;
    bool activeSelf = true;

    internal Node(World world, string name, bool container = false)
    {
        World = world;
        Name = name;
        IsContainer = container;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    internal bool IsContainer { get; }
    public bool Destroyed { get; internal set; }

    public Vector3 LocalPosition { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;
    /// Degrees about the viewer axis, counter-clockwise.
    public float LocalRotation { get; set; }
    /// The node's rectangle in its own units, centred on its position.
    public Vector2 Size { get; set; }

    /// The parent object; top-level objects have none.
    public Node? Parent => parent is { IsContainer: true } ? null : parent;
    internal Node? RawParent => parent;
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// Shown itself and through all its ancestors, and still part of the world.
    public bool ActiveInHierarchy
    {
        get
        {
            if (Destroyed) return false;
            // Only a chain that reaches a container counts as shown, so a tree still being built,
            // or cut loose, gives false even with every flag on.
            for (var n = this; n != null; n = n.parent)
            {
                if (!n.activeSelf) return false;
                if (n.IsContainer) return true;
            }
            return false;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Under a hidden ancestor nothing runs yet; the creation steps wait until that ancestor is
        // shown.
        if (value && ActiveInHierarchy) World.OnActivated(this);
    }

    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (Destroyed) return;
        // Null means the scene's container, so an object kept across loads that is moved here goes
        // with the scene at the next load.
        var target = newParent ?? World.SceneContainer;
        // Starts at the target itself, so self-parenting is refused too, and throws before
        // anything has changed.
        for (var n = target; n != null; n = n.parent)
            if (n == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
        // Both walk the parent chain, so they must be read before the parent changes.
        var world = WorldMatrix;
        var worldZ = WorldZ;
        parent?.children.Remove(this);
        parent = target;
        target.children.Add(this);
        if (worldPositionStays)
        {
            var parentWorld = target.IsContainer ? Matrix3x2.Identity : target.WorldMatrix;
            // A parent with a zero scale has no inverse; the move still stands, with the local
            // values left as they were.
            if (Matrix3x2.Invert(parentWorld, out var inv))
            {
                var local = world * inv;
                var p = local.Translation;
                LocalPosition = new Vector3(p, worldZ - (target.IsContainer ? 0 : target.WorldZ));
                // The rows are the scaled axes. Scale (2, 3) turned 90 degrees gives rows (0, 2)
                // and (-3, 0): lengths 2 and 3, angle atan2(2, 0) = 90. A mirror shows as a
                // negative determinant and is put on Y, so scale (-1, 1) comes back as (1, -1)
                // turned 180. Skew can't be kept.
                var sx = new Vector2(local.M11, local.M12).Length();
                var sy = new Vector2(local.M21, local.M22).Length();
                float det = local.M11 * local.M22 - local.M12 * local.M21;
                if (det < 0) sy = -sy;
                LocalScale = new Vector2(sx, sy);
                LocalRotation = MathF.Atan2(local.M12, local.M11) * 180f / MathF.PI;
            }
        }
        if (ActiveInHierarchy) World.OnActivated(this);
    }

    /// Parents a node that is still being built; no transform or activation work.
    internal void AttachDetached(Node newParent)
    {
        // World.KeepAlive also moves live objects this way; both parents are containers there, so
        // local values keep their meaning.
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// Moves this object to the last place among its siblings, drawn over them.
    public void BringToFront()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    /// A descendant by a path of names, "mask/Text0".
    public Node? Find(string path)
    {
        // Takes the first match at each level, hidden or not, and doesn't backtrack: if only the
        // second of two "a" children holds "b", "a/b" gives null. An empty path gives this node.
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            Node? next = null;
            foreach (var c in n.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    public IEnumerable<Node> Descendants()
    {
        // Parents come before their children, lazily; copy the result before adding or removing
        // nodes in the loop.
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// On a shown node the creation steps run before this returns, so values the caller sets
    /// afterwards come too late for them.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    // ---- transform ----

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) *
        Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parent; p != null && !p.IsContainer; p = p.parent) m *= p.LocalMatrix;
            return m;
        }
    }

    float WorldZ
    {
        get
        {
            float z = LocalPosition.Z;
            for (var p = parent; p != null && !p.IsContainer; p = p.parent) z += p.LocalPosition.Z;
            return z;
        }
    }

    public Vector3 WorldPosition
    {
        get => new(WorldMatrix.Translation, WorldZ);
        set
        {
            var parentWorld = parent is { IsContainer: false } ? parent.WorldMatrix : Matrix3x2.Identity;
            var parentZ = parent is { IsContainer: false } ? parent.WorldZ : 0f;
            // With no inverse the assignment is dropped and the position stays.
            if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - parentZ);
        }
    }

    /// Scale relative to the world, ignoring any skew from rotated parents.
    public Vector2 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = parent; p != null && !p.IsContainer; p = p.parent) s *= p.LocalScale;
            return s;
        }
    }

    public float WorldRotation
    {
        // The sum isn't wrapped: 200 under 200 reads 400.
        get
        {
            float r = LocalRotation;
            for (var p = parent; p != null && !p.IsContainer; p = p.parent) r += p.LocalRotation;
            return r;
        }
    }

    /// A local direction turned into the world: rotation and scale applied, position not.
    public Vector3 TransformVector(Vector3 v)
    {
        var w = Vector2.TransformNormal(new Vector2(v.X, v.Y), WorldMatrix);
        return new Vector3(w, v.Z);
    }

    /// Whether a world point lies inside this node's rectangle.
    public bool Contains(Vector2 worldPoint)
    {
        if (Size.X <= 0 || Size.Y <= 0) return false;
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        // The point is taken into local units, so Size is compared unscaled: width 10 at scale 2
        // reaches 10 world units each side, edges included.
        var p = Vector2.Transform(worldPoint, inv);
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }

    public string PathName => Parent == null ? Name : Parent.PathName + "/" + Name;
    public override string ToString() => PathName;
}
