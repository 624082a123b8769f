/*
 * Pins down when behaviours receive their moments and how objects, scenes and destruction fit into
 * a frame. Journal behaviours write "id:moment" lines into a list owned by the test, which then
 * compares order and counts. NewWorld must run first, because new objects join the current world;
 * Add attaches a journal while waking is held back, so that even its Awake lands in the shared
 * list. Time passes only when a test ticks or runs the world, so each frame can be counted.
 */
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Tests.Core;

/// <summary>Records the moments it sees into a shared journal.</summary>
public class Journal : Behaviour
{
    /// <summary>
    /// Starts as a private list and is swapped for the shared one; lines noted before the swap are
    /// lost to the test.
    /// </summary>
    public List<string> Lines = [];
    public string Id = "";

    /// <summary>
    /// With an empty Id the line is just ":Update", which some tests compare exactly.
    /// </summary>
    void Note(string m) => Lines.Add($"{Id}:{m}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// A lower order runs earlier. The class adds nothing else, so any difference from Journal comes
/// from this attribute.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyJournal : Journal
{
}

/// <summary>Adds a journal to a new object from its own Start.</summary>
public class StartSpawner : Behaviour
{
    public List<string> Lines = [];

    /// <summary>
    /// The new journal gets its list after AddComponent, so the test relies only on its later
    /// moments, Start and Update.
    /// </summary>
    protected internal override void Start()
    {
        Lines.Add("spawner:Start");
        var go = new GameObject("spawned");
        var j = go.AddComponent<Journal>();
        j.Lines = Lines;
        j.Id = "spawned";
    }
}

public class Thrower : Behaviour
{
    /// <summary>
    /// Throws on each update, to show that one failing behaviour does not stop the frame.
    /// </summary>
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

public class LifecycleTests
{
    /// <summary>Adds a journal with its fields set before it wakes.</summary>
    static T Add<T>(GameObject go, string id, List<string> lines) where T : Journal, new()
    {
        // Without this the component would wake inside AddComponent, before its list and id are
        // set. Each suspend needs its resume, which is where Awake and OnEnable then run.
        go.World!.SuspendAwake();
        var j = go.AddComponent<T>();
        j.Lines = lines;
        j.Id = id;
        go.World.ResumeAwake();
        return j;
    }

    static World NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        return w;
    }

    [Fact]
    public void Moments_run_in_order_and_start_precedes_first_update()
    {
        var w = NewWorld();
        var lines = new List<string>();
        var go = new GameObject("a");
        var j = Add<Journal>(go, "a", lines);
        // No frame has run yet: waking belongs to adding the component, while Start waits for the
        // first tick.
        Assert.Equal(["a:Awake", "a:OnEnable"], lines);
        w.Tick(0.016);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], lines);
    }

    [Fact]
    public void Scene_build_wakes_every_behaviour_before_any_start_and_honours_execution_order()
    {
        var w = NewWorld();
        var lines = new List<string>();
        w.Scenes.Register("s", _ =>
        {
            // No suspend is needed here: a scene's behaviours wake after its build function
            // returns, when the fields are already set.
            var late = new GameObject("late").AddComponent<Journal>();
            late.Lines = lines;
            late.Id = "late";
            var early = new GameObject("early").AddComponent<EarlyJournal>();
            early.Lines = lines;
            early.Id = "early";
        });
        w.Scenes.Load("s");
        w.Tick(0.016);
        var awakes = lines.Where(l => l.EndsWith("Awake")).ToList();
        // The early journal was created second, so this order can only come from its execution
        // order.
        Assert.Equal(["early:Awake", "late:Awake"], awakes);
        int lastAwake = lines.FindLastIndex(l => l.EndsWith("Awake"));
        int firstStart = lines.FindIndex(l => l.EndsWith("Start"));
        Assert.True(lastAwake < firstStart);
        Assert.True(lines.IndexOf("early:Update") < lines.IndexOf("late:Update"));
        Assert.True(w.LogCapture.Contains("Scene loaded: s"));
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_liveness_follows()
    {
        var w = NewWorld();
        var lines = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var j = Add<Journal>(child, "c", lines);
        // A full frame first, so that the journal has started before it is destroyed.
        w.Tick(0.016);
        // Step, RunGui and EndFrame take one frame apart, so the test can look between the Destroy
        // call and the end of the frame.
        w.Step(0.016);
        GameObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        w.RunGui();
        w.EndFrame();
        Assert.False(parent.IsAlive());
        // Only the parent was destroyed; its child and the child's component go with it.
        Assert.False(child.IsAlive());
        Assert.False(j.IsAlive());
        Assert.Equal(["c:OnDisable", "c:OnDestroy"], lines.TakeLast(2));
        Assert.Null(w.Find("c"));
    }

    [Fact]
    public void Destroy_with_delay_uses_scaled_time()
    {
        var w = NewWorld();
        var go = new GameObject("x");
        w.Destroy(go, 1f);
        // Half a second passes here, then two real seconds at time scale 0 that must not count,
        // then 40 frames, about 0.67 seconds. Scaled time reaches about 1.17, past the delay of 1.
        w.Run(30, 1.0 / 60);
        Assert.True(go.IsAlive());
        w.Clock.TimeScale = 0;
        w.Run(120, 1.0 / 60);
        Assert.True(go.IsAlive());
        w.Clock.TimeScale = 1;
        w.Run(40, 1.0 / 60);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Deactivation_calls_disable_on_subtree_and_reactivation_enables_without_second_awake()
    {
        var w = NewWorld();
        var lines = new List<string>();
        var root = new GameObject("r");
        var child = new GameObject("c");
        child.Transform.SetParent(root.Transform);
        var j = Add<Journal>(child, "c", lines);
        // Only the root is switched; the child's own flag is untouched, yet it counts as inactive
        // in the hierarchy.
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable"], lines);
        j.Enabled = false;
        w.Tick(0.016);
        // No frame ran while the journal was enabled, so a single Update line would mean that a
        // disabled one was updated.
        Assert.DoesNotContain("c:Update", lines);
    }

    [Fact]
    public void Behaviour_added_to_inactive_object_wakes_on_first_activation()
    {
        var w = NewWorld();
        var lines = new List<string>();
        var go = new GameObject("x");
        go.SetActive(false);
        var j = Add<Journal>(go, "", lines);
        w.Tick(0.016);
        // Even Awake is held back while the object is inactive, although Add has already resumed
        // waking.
        Assert.Empty(lines);
        go.SetActive(true);
        w.Tick(0.016);
        Assert.Equal([":Awake", ":OnEnable", ":Start", ":Update", ":LateUpdate"], lines);
    }

    [Fact]
    public void Behaviour_switched_off_before_its_start_waits_through_frames_and_starts_once_when_back_on()
    {
        var w = NewWorld();
        var lines = new List<string>();
        var go = new GameObject("x");
        var waiting = Add<Journal>(go, "w", lines);
        // Switched off after Awake but before any frame, so its Start is still owed.
        go.SetActive(false);
        var spawner = new GameObject("s").AddComponent<StartSpawner>();
        // Setting this after AddComponent is early enough, since the spawner first reads it in
        // Start.
        spawner.Lines = lines;
        for (int i = 0; i < 5; i++)
        {
            w.Tick(0.016);
        }
        // the spawner started in the first frame; what it made in its Start started in the next one
        Assert.DoesNotContain("w:Start", lines);
        Assert.Equal(1, lines.Count(l => l == "spawner:Start"));
        int spawnedStart = lines.IndexOf("spawned:Start");
        Assert.True(spawnedStart > lines.IndexOf("spawner:Start"));
        // Spawned in frame one and started in frame two, it updates in frames two to five, which
        // makes four.
        Assert.Equal(4, lines.Count(l => l == "spawned:Update"));
        go.SetActive(true);
        w.Tick(0.016);
        w.Tick(0.016);
        // Two frames after switching back on: one Start, and an Update in both, the first in the
        // same frame as the Start.
        Assert.Equal(1, lines.Count(l => l == "w:Start"));
        Assert.Equal(2, lines.Count(l => l == "w:Update"));
        Assert.True(waiting.Started);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_object_and_others_still_run()
    {
        var w = NewWorld();
        // Created before the good object, so the journal's update is still to come when this one
        // throws, if equal orders run in order of creation.
        new GameObject("bad").AddComponent<Thrower>();
        var lines = new List<string>();
        Add<Journal>(new GameObject("good"), "", lines);
        w.Tick(0.016);
        Assert.Contains(":Update", lines);
        // The log entry names the behaviour, the moment and the object, enough to find the culprit
        // in a scene.
        Assert.True(w.LogCapture.Contains("Thrower.Update on 'bad'"));
    }

    [Fact]
    public void Kept_objects_survive_scene_loads_and_are_found()
    {
        var w = NewWorld();
        w.Scenes.Register("one", _ =>
        {
            var keep = new GameObject("manager") { Tag = "GameController" };
            // The mark is set on the object itself, so "scenery", built beside it without the
            // mark, goes when the next scene loads.
            keep.KeepAcrossLoads();
            new GameObject("scenery");
        });
        w.Scenes.Register("two", _ => new GameObject("other"));
        w.Scenes.Load("one");
        w.Scenes.Load("two");
        // No tick lies between the loads and this check: Load builds the scene before it returns.
        Assert.NotNull(w.Find("manager"));
        Assert.NotNull(w.FindWithTag("GameController"));
        Assert.Null(w.Find("scenery"));
        Assert.Equal("two", w.Scenes.ActiveSceneName);
        // The index follows the order of registration and starts at 0, so "two" is 1.
        Assert.Equal(1, w.Scenes.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        var w = NewWorld();
        w.Scenes.Register("a", _ => new GameObject("in-a"));
        w.Scenes.Register("b", _ => new GameObject("in-b"));
        w.Scenes.Load("a");
        var op = w.Scenes.LoadAsync("b")!;
        // Must be set before the first frame, or the load could finish and switch scenes by
        // itself.
        op.AllowSceneActivation = false;
        w.Run(10);
        // Progress stops at 0.9 while activation is held back; the last tenth stands for the
        // switch itself.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        // The old scene stays in place until the new one may activate.
        Assert.NotNull(w.Find("in-a"));
        op.AllowSceneActivation = true;
        // One frame is enough to switch: the new scene's object is there and the old one's is
        // gone.
        w.Tick(0.016);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(w.Find("in-b"));
        Assert.Null(w.Find("in-a"));
    }
}
