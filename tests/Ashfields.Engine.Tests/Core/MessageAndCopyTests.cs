/*
 * Checks two engine features through small components: sending messages by method name, and
 * copying a registered template into a world. Receiver records each message that reaches it, so
 * the order and content of its list show the delivery. Holder carries one field for each kind of
 * value a copy must treat differently: inner references, outer references, lists, arrays and plain
 * objects. Every test first makes a fresh World current, because new GameObject takes no world
 * argument and the later lookups expect the objects there.
 */
using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Tests.Core;

public class Receiver : Behaviour
{
    public List<string> Got = [];

    /// <summary>
    /// Its int parameter matters: a message that carries a string must not reach it.
    /// </summary>
    void Pickup(int amount) => Got.Add($"Pickup {amount}");

    void Respawn() => Got.Add("Respawn");

    void Named(string text) => Got.Add(text);
}

/// <summary>
/// A plain object rather than a component, so a copied Holder must get its own instance; a change
/// of Health on one crate must not show on another.
/// </summary>
[Serializable]
public class Stats
{
    public int Health = 100;
}

public class Holder : Behaviour
{
    public GameObject? Child;
    public Holder? Self;
    public GameObject? Outside;
    public List<int> Numbers = [1, 2];
    public Stats Stats = new();
    public Transform[] Points = [];
    public int AwakeCount;

    /// <summary>
    /// Counts how often Awake runs, which tells a dormant template (0) from a live copy (1).
    /// </summary>
    protected internal override void Awake() => AwakeCount++;
}

public class MessageAndCopyTests
{
    static World NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        return w;
    }

    [Fact]
    public void Messages_reach_receivers_with_the_method_and_are_ignored_by_others()
    {
        NewWorld();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var onRoot = root.AddComponent<Receiver>();
        var onChild = child.AddComponent<Receiver>();
        child.AddComponent<Holder>(); // has no such methods: ignores every message

        child.SendMessage("Pickup", 3);
        // Going upwards starts at the sender itself, so both child and root record Respawn.
        child.SendMessageUpwards("Respawn");
        root.BroadcastMessage("Named", "hello");
        root.SendMessage("NoSuchMethod");
        // A string cannot fill Pickup's int parameter, so the call is dropped without an exception
        // and neither list grows.
        child.SendMessage("Pickup", "wrong type");

        Assert.Equal(["Respawn", "hello"], onRoot.Got);
        Assert.Equal(["Pickup 3", "Respawn", "hello"], onChild.Got);
    }

    [Fact]
    public void Instantiate_copies_the_tree_remaps_inner_references_and_copies_collections()
    {
        var w = NewWorld();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("crate");
        var inner = GameObject.CreateTemplate("lid");
        inner.Transform.SetParent(template.Transform);
        inner.Transform.LocalPosition = new Vector3(0, 1, 0);
        var h = template.AddComponent<Holder>();
        h.Child = inner;
        h.Self = h;
        h.Outside = outside;
        h.Points = [inner.Transform];
        // Adding a component to a template must not run Awake; the copies run it once each.
        Assert.Equal(0, h.AwakeCount);
        w.RegisterTemplate("crate", template);

        var a = w.Instantiate("crate", new Vector3(5, 0, 0))!;
        var b = w.Instantiate("crate", new Vector3(-5, 0, 0))!;
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Equal(1, ha.AwakeCount);
        // A reference to an object inside the template must point at the matching object of the
        // copy, not at the template's lid.
        Assert.Same(a.Transform.GetChild(0).GameObject, ha.Child);
        Assert.Same(ha, ha.Self);
        // An object outside the copied tree has no counterpart, so the reference is kept as it is.
        Assert.Same(outside, ha.Outside);
        Assert.Same(a.Transform.GetChild(0), ha.Points[0]);
        // The lid keeps its local offset (0, 1, 0) under a crate placed at (5, 0, 0), which gives
        // (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), ha.Child!.Transform.Position);
        ha.Numbers.Add(3);
        ha.Stats.Health = 1;
        Assert.Equal([1, 2], hb.Numbers);
        Assert.Equal(100, hb.Stats.Health);
        Assert.Equal(100, h.Stats.Health);
        Assert.Null(w.Instantiate("missing"));
        Assert.True(w.LogCapture.Contains("No template named 'missing'"));
    }

    [Fact]
    public void Find_by_name_path_tag_and_type_skips_inactive_and_destroyed()
    {
        var w = NewWorld();
        var a = new GameObject("a") { Tag = "Player" };
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<Receiver>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        Assert.Same(b, w.Find("a/b"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Null(w.Find("hidden"));
        Assert.Single(w.FindObjectsOfType<Receiver>());
        // The two are the receiver on b and the one on the deactivated object.
        Assert.Equal(2, w.FindObjectsOfType<Receiver>(includeInactive: true).Count);
        w.Destroy(a);
        // Destroying a takes its child b along, and lookups miss both at once, without a tick in
        // between.
        Assert.Null(w.Find("b"));
        Assert.Null(w.FindObjectOfType<Receiver>());
    }
}
