/*
 * Checks the node tree itself: component lookups up and down the hierarchy, finding nodes by path,
 * the limit of one graphic per node, destruction, and changes of parent and sibling order. Most
 * tests start from the small hierarchy that Tree builds anew for each call, so one test may
 * destroy or move nodes without touching another. Expected results are mostly lists of node names,
 * which check both the selection and its order.
 */
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.Tests.UI;

// Inside QuenEngine.Platform the name Text is first the Text namespace.
using Text = QuenEngine.Platform.UI.Text;

public class UINodeTests
{
    /// <summary>Root(Image) > [A(Text, Outline) > [A1(Image)], B inactive(Image) > [B1(Image)], C(Image, Shadow)]</summary>
    private static (UINode root, UINode a, UINode a1, UINode b, UINode b1, UINode c) Tree()
    {
        var root = new UINode("Root");
        root.AddComponent<Image>();
        var a = Child(root, "A");
        a.AddComponent<Text>();
        a.AddComponent<Outline>();
        var a1 = Child(a, "A1");
        a1.AddComponent<Image>();
        var b = Child(root, "B");
        b.AddComponent<Image>();
        // Only B is switched off. B1 stays active by itself but counts as inactive through its
        // parent, a difference the lookups and the active flags are tested on.
        b.SetActive(false);
        var b1 = Child(b, "B1");
        b1.AddComponent<Image>();
        var c = Child(root, "C");
        c.AddComponent<Image>();
        c.AddComponent<Shadow>();
        return (root, a, a1, b, b1, c);
    }

    private static UINode Child(UINode parent, string name)
    {
        // SetParent appends, so the order of calls in Tree is the sibling order that the tests
        // expect.
        var n = new UINode(name);
        n.SetParent(parent);
        return n;
    }

    [Fact]
    public void Components_in_children_come_depth_first_and_skip_inactive_subtrees()
    {
        var (root, _, _, _, _, _) = Tree();
        Assert.Equal(["Root", "A1", "C"], root.GetComponentsInChildren<Image>().Select(i => i.node.name));
        Assert.Equal(["Root", "A1", "B", "B1", "C"], root.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.node.name));
        // An outline is found by a lookup for shadows, in hierarchy order.
        Assert.Equal([typeof(Outline), typeof(Shadow)], root.GetComponentsInChildren<Shadow>().Select(s => s.GetType()));
        // Graphic matches both Image and Text, so A appears here through its Text although the
        // image lookup passes over it.
        Assert.Equal(["Root", "A", "A1", "C"], root.GetComponentsInChildren<Graphic>().Select(g => g.node.name));

        // The list starts with one stale entry. A count of 3 instead of 4 shows that the lookup
        // clears the list before filling it.
        var list = new List<Image> { null! };
        root.GetComponentsInChildren(false, list);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Single_lookups_find_own_then_nearest_components()
    {
        var (root, a, a1, b, b1, c) = Tree();
        Assert.IsType<Outline>(a.GetComponent<Shadow>());
        // C, a child, does carry a Shadow, so null shows that GetComponent looks at the node's own
        // components only.
        Assert.Null(root.GetComponent<Shadow>());
        Assert.Same(a.GetComponent<Text>(), root.GetComponentInChildren<Text>());
        // A1 has no shadow of its own, so the search climbs to A and accepts its Outline as a
        // Shadow.
        Assert.Same(a.GetComponent<Outline>(), a1.GetComponentInParent<Shadow>());
        // B has an Image itself, but an inactive starting node yields nothing unless inactive
        // nodes are asked for.
        Assert.Null(b.GetComponentInChildren<Image>());
        Assert.Same(b.GetComponent<Image>(), b.GetComponentInChildren<Image>(includeInactive: true));
        Assert.Same(b1.GetComponent<Image>(), root.Find("B/B1")!.GetComponentInChildren<Image>(includeInactive: true));
        Assert.False(b1.activeInHierarchy);
        Assert.True(b1.activeSelf);
        Assert.True(c.GetComponent<Image>()!.isActiveAndEnabled);
        Assert.False(b1.GetComponent<Image>()!.isActiveAndEnabled);
    }

    [Fact]
    public void Find_takes_names_and_paths()
    {
        var (root, a, a1, b, b1, _) = Tree();
        Assert.Same(a, root.Find("A"));
        Assert.Same(a1, root.Find("A/A1"));
        Assert.Same(b1, root.Find("B/B1"));
        // A plain name matches direct children only. A1 lies one level deeper and needs the path
        // "A/A1".
        Assert.Null(root.Find("A1"));
        Assert.Null(root.Find("A/Missing"));
        Assert.Equal("Root/B/B1", b1.GetPath());
    }

    [Fact]
    public void A_node_carries_one_graphic()
    {
        var node = new UINode("n");
        node.AddComponent<Text>();
        var e = Assert.Throws<InvalidOperationException>(() => node.AddComponent<Image>());
        // The message has to name the graphic already on the node, so the caller can see what is
        // in the way.
        Assert.Contains("Text", e.Message);
        node.AddComponent<Shadow>();
        node.AddComponent<Button>();
        // Text, Shadow and Button: the refused Image must not stay behind in the list.
        Assert.Equal(3, node.components.Count);
    }

    [Fact]
    public void Destroyed_nodes_and_their_components_read_as_null_and_leave_the_tree()
    {
        var (root, a, a1, _, _, c) = Tree();
        var text = a.GetComponent<Text>()!;
        var inner = a1.GetComponent<Image>()!;
        a.Destroy();
        // The variable still refers to an object, so this relies on the == operator of UINode
        // itself. Assert.Null would test the reference and fail.
        Assert.True(a == null);
        // Destroying A takes its whole subtree along, including A1 and the Image on it.
        Assert.True(a1 == null);
        Assert.True(text == null);
        Assert.True(inner == null);
        Assert.Equal(["B", "C"], root.children.Select(n => n.name));
        Assert.Null(root.GetComponentInChildren<Text>());
        Assert.Throws<InvalidOperationException>(() => a!.AddComponent<Image>());
        Assert.False(c == null);
    }

    [Fact]
    public void Parenting_rejects_cycles_and_sibling_order_can_change()
    {
        var (root, a, a1, b, _, c) = Tree();
        // A1 is a child of A, so this would close a loop. The next line tries the shortest loop, a
        // node under itself.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a1));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));

        c.SetSiblingIndex(0);
        Assert.Equal(["C", "A", "B"], root.children.Select(n => n.name));
        c.SetAsLastSibling();
        Assert.Equal(["A", "B", "C"], root.children.Select(n => n.name));
        Assert.Equal(1, b.GetSiblingIndex());

        a1.SetParent(root);
        // A node that changes parent goes to the end of the new parent's children, and its old
        // parent lets go of it.
        Assert.Equal(["A", "B", "C", "A1"], root.children.Select(n => n.name));
        Assert.Empty(a.children);
    }
}
