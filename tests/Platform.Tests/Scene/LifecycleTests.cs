/*
 * Pins down when components wake, start, update, get disabled and are destroyed as their objects
 * are added, switched on and off, removed or carried over a scene change. Tests build a small tree
 * in a HeadlessHost, run a set number of frames and compare what Recorder components wrote to a
 * journal. Take returns the entries and empties the journal, so it serves both to check one phase
 * and to drop the entries of the set-up. The number in an entry such as "R:Update:4" is the host's
 * frame, not a count of that component's updates.
 */
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;

namespace Ninefold.Platform.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The strings are matched word for word in Create, where an unknown one falls to the last
    /// route, Instantiate under a parent.
    /// </summary>
    [Theory]
    [InlineData("AddComponent on an object in the scene")]
    [InlineData("Scene.Add of a built tree")]
    [InlineData("AddChild of a built tree under an object in the scene")]
    [InlineData("Engine.Instantiate as a root")]
    [InlineData("Engine.Instantiate under a parent")]
    public void Creation_steps_run_inside_the_call_so_the_creator_configures_the_component_before_Start(string route)
    {
        var recorder = Create(route);

        // Reads the recorder's own journal, since Create does not hand it the one of this test.
        Assert.Equal(["R:Awake", "R:OnEnable"], recorder.Journal.Take());
        // Changed after Awake and OnEnable but before a frame has run; the new label in the Start
        // entry shows that Start sees what the creator set.
        recorder.Label = "Configured";
        _host.RunFrames(2);

        Assert.Equal(["Configured:Start", "Configured:Update:1", "Configured:Update:2"], recorder.Journal.Entries);
    }

    [Fact]
    public void Per_frame_steps_run_in_creation_order_not_hierarchy_order()
    {
        var first = _host.Scene.Add(new SceneObject("First"));
        var second = _host.Scene.Add(new SceneObject("Second"));
        // C is created first although its object is the second root. A walk of the hierarchy would
        // give A, C, B, while creation order gives C, A, B.
        second.Add(Recorder("C"));
        first.AddChild(new SceneObject("Child")).Add(Recorder("A"));
        second.Add(Recorder("B"));
        _journal.Take();

        _host.RunFrames(2);

        Assert.Equal(
            ["C:Start", "A:Start", "B:Start", "C:Update:1", "A:Update:1", "B:Update:1", "C:Update:2", "A:Update:2", "B:Update:2"],
            _journal.Entries);
    }

    [Fact]
    public void A_component_added_in_a_per_frame_step_wakes_at_once_and_starts_next_frame()
    {
        var hero = _host.Scene.Add(new SceneObject("Hero"));
        var spawner = hero.Add(Recorder("A"));
        spawner.OnUpdate = self =>
        {
            // Limits the spawn to frame 1, so that a single B exists.
            if (self.Frame == 1)
            {
                self.SceneObject.Add(Recorder("B"));
            }
        };
        _journal.Take();

        _host.RunFrames(1);
        // B wakes inside the Add call, straight after A's update entry, but gets neither Start nor
        // Update in the frame that created it.
        Assert.Equal(["A:Start", "A:Update:1", "B:Awake", "B:OnEnable"], _journal.Take());

        _host.RunFrames(1);
        // B starts before A updates, although A is older, because the starts of a frame come
        // before its updates.
        Assert.Equal(["B:Start", "A:Update:2", "B:Update:2"], _journal.Take());
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("added to an inactive object")]
    public void A_component_under_something_inactive_wakes_only_when_it_becomes_active(string setup)
    {
        // The object whose activation should wake the recorder: its own object in two of the
        // set-ups, the parent in the other.
        SceneObject switchedOn;
        switch (setup)
        {
            case "inactive object":
                switchedOn = _host.Scene.Add(new SceneObject("Hero") { Active = false, Components = { Recorder("R") } });
                break;
            case "inactive parent":
                switchedOn = _host.Scene.Add(new SceneObject("Stage")
                {
                    Active = false,
                    Children = { new SceneObject("Hero") { Components = { Recorder("R") } } },
                });
                break;
            default:
                switchedOn = _host.Scene.Add(new SceneObject("Hero") { Active = false });
                switchedOn.Add(Recorder("R"));
                break;
        }

        // Lets three frames pass, so the later "R:Update:4" shows that the missed updates are not
        // made up for.
        _host.RunFrames(3);
        Assert.Empty(_journal.Entries);

        switchedOn.SetActive(true);
        Assert.Equal(["R:Awake", "R:OnEnable"], _journal.Take());

        _host.RunFrames(1);
        Assert.Equal(["R:Start", "R:Update:4"], _journal.Take());
    }

    [Fact]
    public void Deactivating_and_reactivating_an_object_disables_and_enables_its_subtree_but_not_what_is_inactive_itself()
    {
        var stage = _host.Scene.Add(new SceneObject("Stage")
        {
            Components = { Recorder("Stage", updates: false) },
            Children =
            {
                new SceneObject("Grid")
                {
                    Components = { Recorder("Grid", updates: false) },
                    Children = { new SceneObject("Tile") { Components = { Recorder("Tile", updates: false) } } },
                },
                new SceneObject("Off") { Active = false, Components = { Recorder("Off") } },
            },
        });
        var tile = stage.Find("Grid/Tile")!.GetComponent<Recorder>()!;
        // With Stage and Grid silent, the updates of Tile alone show whether the subtree is
        // running. Off would record its updates too, so its absence from the lists shows that it
        // stays asleep.
        tile.RecordUpdates = true;
        _host.RunFrames(1);
        _journal.Take();

        stage.SetActive(false);
        Assert.Equal(["Stage:OnDisable", "Grid:OnDisable", "Tile:OnDisable"], _journal.Take());
        // Neither Tile's own object nor its component was switched off; the inactive Stage two
        // levels up is what makes this false.
        Assert.False(tile.IsActiveAndEnabled);

        _host.RunFrames(2);
        Assert.Empty(_journal.Take());

        stage.SetActive(true);
        // Off is missing because it is inactive in its own right, and switching its parent back on
        // does not change that.
        Assert.Equal(["Stage:OnEnable", "Grid:OnEnable", "Tile:OnEnable"], _journal.Take());

        _host.RunFrames(1);
        // No second Start after reactivation, and frame 4 because one frame ran before the switch
        // and two during it.
        Assert.Equal(["Tile:Update:4"], _journal.Take());
    }

    [Fact]
    public void A_disabled_component_takes_no_per_frame_steps_and_starts_once_it_is_enabled()
    {
        var hero = _host.Scene.Add(new SceneObject("Hero"));
        var recorder = hero.Add(Recorder("R"));
        // Disabled after waking but before its first frame, so Start is still owed and has to wait
        // until the component is enabled.
        recorder.Enabled = false;
        Assert.Equal(["R:Awake", "R:OnEnable", "R:OnDisable"], _journal.Take());

        _host.RunFrames(2);
        Assert.Empty(_journal.Take());

        recorder.Enabled = true;
        _host.RunFrames(1);
        Assert.Equal(["R:OnEnable", "R:Start", "R:Update:3"], _journal.Take());

        recorder.Enabled = false;
        _host.RunFrames(1);
        recorder.Enabled = true;
        _host.RunFrames(1);
        // Start does not repeat when the component is enabled again. Frame 4 has no entry because
        // the component was disabled while it ran.
        Assert.Equal(["R:OnDisable", "R:OnEnable", "R:Update:5"], _journal.Take());
    }

    [Fact]
    public void A_component_added_disabled_wakes_but_is_not_enabled()
    {
        var recorder = Recorder("R");
        // Set before the component has an object. Unlike an inactive object, which holds back
        // Awake as well, a disabled component still wakes and misses just OnEnable.
        recorder.Enabled = false;

        _host.Scene.Add(new SceneObject("Hero") { Components = { recorder } });
        _host.RunFrames(1);
        Assert.Equal(["R:Awake"], _journal.Take());

        recorder.Enabled = true;
        _host.RunFrames(1);
        Assert.Equal(["R:OnEnable", "R:Start", "R:Update:2"], _journal.Take());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var victim = new SceneObject("Victim");
        var killer = Recorder("A");
        killer.OnUpdate = self =>
        {
            if (self.Frame == 2)
            {
                Component.Destroy(victim);
                // Notes, right after the Destroy call, that the victim can still be found by name.
                self.Note($"victim found: {_host.Scene.Find("Victim") != null}");
            }
        };
        _host.Scene.Add(new SceneObject("Killer") { Components = { killer } });
        // V is created after the killer's recorder and so updates after it. Its entry for frame 2
        // shows that an object already marked for destruction still gets the update of that frame.
        victim.Add(Recorder("V"));
        _host.Scene.Add(victim);
        _host.RunFrames(1);
        _journal.Take();

        _host.RunFrames(1);
        Assert.Equal(["A:Update:2", "A:victim found: True", "V:Update:2", "V:OnDisable", "V:OnDestroy"], _journal.Take());
        Assert.True(victim.IsDestroyed);

        _host.RunFrames(1);
        Assert.Equal(["A:Update:3"], _journal.Take());
    }

    [Fact]
    public void DestroyImmediate_takes_the_children_along_and_disables_each_component_before_destroying_it()
    {
        var panel = _host.Scene.Add(new SceneObject("Panel")
        {
            Components = { Recorder("Panel") },
            Children =
            {
                new SceneObject("Row")
                {
                    Components = { Recorder("Row") },
                    Children = { new SceneObject("Cell") { Components = { Recorder("Cell") } } },
                },
                new SceneObject("Hidden") { Active = false, Components = { Recorder("Hidden") } },
            },
        });
        // Kept in a variable because the path can no longer be followed once the panel is
        // destroyed.
        var cell = panel.Find("Row/Cell")!;
        _host.RunFrames(1);
        _journal.Take();

        Component.DestroyImmediate(panel);

        var steps = _journal.Take();
        // Checks the order within one component; the order between Panel, Row and Cell is left
        // open.
        foreach (var label in new[] { "Panel", "Row", "Cell" })
        {
            var disabled = Array.IndexOf(steps, $"{label}:OnDisable");
            var destroyed = Array.IndexOf(steps, $"{label}:OnDestroy");
            Assert.True(disabled >= 0 && destroyed > disabled, $"{label}: {string.Join(", ", steps)}");
        }

        // Three awake components with two steps each. Hidden has not woken, so it gets neither
        // OnDisable nor OnDestroy.
        Assert.Equal(6, steps.Length);
        Assert.True(panel.IsDestroyed);
        Assert.True(cell.IsDestroyed);
        // Accepts either outcome: the component is taken off the destroyed object, or it stays
        // there marked as destroyed.
        Assert.True(cell.GetComponent<Recorder>() is null or { IsDestroyed: true });
        Assert.DoesNotContain(panel, _host.Scene.Roots);
        Assert.Null(_host.Scene.Find("Cell"));

        // Panel, Row and Cell record their updates, so an empty journal after two more frames
        // shows that they no longer take per-frame steps.
        _host.RunFrames(2);
        Assert.Empty(_journal.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_object_is_gone_from_its_parents_children_and_from_Find(bool immediate)
    {
        var panel = _host.Scene.Add(new SceneObject("Panel")
        {
            Children = { new SceneObject("Row") { Children = { new SceneObject("Cell") } } },
        });
        var row = panel.Find("Row")!;
        _host.RunFrames(1);

        if (immediate)
        {
            Component.DestroyImmediate(row);
        }
        else
        {
            Component.Destroy(row);
            // Until the frame ends, the object is still in the tree and can be found; the checks
            // after the branch hold once it has ended.
            Assert.Same(row, _host.Scene.Find("Panel/Row"));
            _host.RunFrames(1);
        }

        Assert.Empty(panel.Children);
        Assert.Null(panel.Find("Row"));
        Assert.Null(_host.Scene.Find("Panel/Row/Cell"));
        Assert.Null(_host.Scene.Find("Row"));
        Assert.Null(_host.Scene.Find("Cell"));
    }

    [Fact]
    public void Destroying_a_component_removes_it_from_its_object_at_the_end_of_the_frame()
    {
        var hero = _host.Scene.Add(new SceneObject("Hero") { Components = { Recorder("R", updates: false) } });
        var recorder = hero.GetComponent<Recorder>()!;
        _host.RunFrames(1);
        _journal.Take();

        Component.Destroy(recorder);
        // Removal is put off for a component as it is for an object, so the lookup still returns
        // it here.
        Assert.Same(recorder, hero.GetComponent<Recorder>());

        _host.RunFrames(1);
        Assert.Equal(["R:OnDisable", "R:OnDestroy"], _journal.Take());
        Assert.Null(hero.GetComponent<Recorder>());
        Assert.Empty(hero.Components);
        // Destroying its one component leaves the object itself alive.
        Assert.False(hero.IsDestroyed);
    }

    [Fact]
    public void Shutdown_gives_every_live_component_its_quit_step_before_destroying_everything()
    {
        _host.Scene.Add(new SceneObject("Services")
        {
            Components = { Recorder("A", updates: false) },
            Children =
            {
                new SceneObject("Audio") { Components = { Recorder("B", updates: false) } },
                new SceneObject("Asleep") { Active = false, Components = { Recorder("Asleep") } },
            },
        });
        var gone = _host.Scene.Add(new SceneObject("Gone") { Components = { Recorder("Gone") } });
        _host.RunFrames(1);
        // Destroyed before the journal is emptied, so an entry of Gone after the shutdown would
        // mean that a dead component got a quit step.
        Component.DestroyImmediate(gone);
        _journal.Take();

        _host.Engine.Shutdown();

        var steps = _journal.Take();
        Assert.Equal(["A:OnApplicationQuit", "B:OnApplicationQuit"], steps[..2]);
        // Order() sorts the entries by text, so the test does not fix the sequence of these steps.
        // OnDestroy stands before OnDisable here by the alphabet and not because it runs first.
        Assert.Equal(["A:OnDestroy", "A:OnDisable", "B:OnDestroy", "B:OnDisable"], steps[2..].Order());
        Assert.Empty(_host.Scene.Roots);
        Assert.True(_host.Engine.HasQuit);
    }

    [Fact]
    public void A_root_kept_across_scene_changes_survives_ChangeScene_and_goes_on_running()
    {
        var services = _host.Scene.Add(new SceneObject("Services")
        {
            KeepAcrossSceneChanges = true,
            Components = { Recorder("Kept", updates: false) },
            Children = { new SceneObject("Audio") { Components = { Recorder("KeptChild", updates: false) } } },
        });
        // Makes Kept record its updates, which is how the last check sees that it goes on running.
        services.GetComponent<Recorder>()!.RecordUpdates = true;
        var village = _host.Scene.Add(new SceneObject("Village") { Components = { Recorder("Village", updates: false) } });
        _host.RunFrames(1);
        _journal.Take();

        // Village is disabled and destroyed before the callback builds Battle. Kept and KeptChild
        // write nothing, so keeping a root does not disable and enable it again.
        _host.Engine.ChangeScene(scene => scene.Add(new SceneObject("Battle") { Components = { Recorder("Battle") } }));

        Assert.Equal(["Village:OnDisable", "Village:OnDestroy", "Battle:Awake", "Battle:OnEnable"], _journal.Take());
        Assert.True(village.IsDestroyed);
        Assert.Equal(["Services", "Battle"], _host.Scene.Roots.Select(root => root.Name));
        Assert.NotNull(_host.Scene.Find("Services/Audio"));

        _host.RunFrames(1);
        // Battle starts first because starts come before updates; among the updates Kept leads, as
        // the older component. Kept has no second Start.
        Assert.Equal(["Battle:Start", "Kept:Update:2", "Battle:Update:2"], _journal.Take());
    }

    private Recorder Recorder(string label, bool updates = true) => new() { Journal = _journal, Label = label, RecordUpdates = updates };

    /// <summary>
    /// Adds a Recorder to the scene by the named route and returns the instance that ended up
    /// there, so the caller can read its journal and change its label.
    /// </summary>
    private Recorder Create(string route)
    {
        var recorder = new Recorder();
        var hero = new SceneObject("Hero") { Components = { recorder } };
        switch (route)
        {
            case "AddComponent on an object in the scene":
                // AddComponent makes the Recorder itself, so the one it returns is handed back,
                // not the one created above.
                return _host.Scene.Add(new SceneObject("Hero")).AddComponent<Recorder>();
            case "Scene.Add of a built tree":
                _host.Scene.Add(new SceneObject("Stage") { Children = { hero } });
                return recorder;
            case "AddChild of a built tree under an object in the scene":
                _host.Scene.Add(new SceneObject("Stage")).AddChild(hero);
                return recorder;
            case "Engine.Instantiate as a root":
                // Looks the Recorder up on the object that Instantiate returns, so the result does
                // not depend on whether that is the same object as the one passed in.
                return _host.Engine.Instantiate(hero).GetComponent<Recorder>()!;
            default:
                // The parent is added to the scene while the arguments are evaluated, so it is
                // already there when Instantiate runs.
                return _host.Engine.Instantiate(hero, _host.Scene.Add(new SceneObject("Stage"))).GetComponent<Recorder>()!;
        }
    }
}
