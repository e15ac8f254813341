/*
 * Pins down how lookups by name, by path and by component type treat inactive objects. The
 * constructor builds one scene with two roots, Stage and UIRoot, where the names Tilemap and Name
 * occur twice, once below an inactive parent and once in an active branch. Marker tags tell the
 * tests which object a search reached. Searches on the scene pass over inactive branches,
 * SceneObject.Find walks through them, and the component searches below an object include them on
 * request.
 */
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;

namespace Ninefold.Platform.Tests.Scene;

public sealed class FindTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FindTests()
    {
        // Stage has to be the first root: the "Stage" query is compared with Roots[0], and the
        // FindFirst test expects its tile marker ahead of those under UIRoot.
        _host.Scene.Add(new SceneObject("Stage")
        {
            Children =
            {
                new SceneObject("Grid") { Children = { new SceneObject("Tilemap") { Components = { new Marker { Tag = "grid tiles" } } } } },
                new SceneObject("Backdrop")
                {
                    Active = false,
                    Children = { new SceneObject("Tilemap"), new SceneObject("Clouds") },
                },
            },
        });
        _host.Scene.Add(new SceneObject("UIRoot")
        {
            Children =
            {
                new SceneObject("SelectedHeroInfo")
                {
                    // This inactive branch stands before Header, so a search for "Name" that
                    // failed to skip it would return "hero name" instead of "player name".
                    Active = false,
                    Children = { new SceneObject("Name") { Components = { new Marker { Tag = "hero name" } } } },
                },
                new SceneObject("Header") { Children = { new SceneObject("Name") { Components = { new Marker { Tag = "player name" } } } } },
            },
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The second value is the expected Marker tag, null for the Stage root, or a word for why
    /// nothing is found. "Grid/Tilemap" is missing because a path with a slash must begin at a
    /// root, whereas "Tilemap" alone matches at any depth.
    /// </summary>
    [Theory]
    [InlineData("Stage/Grid/Tilemap", "grid tiles")]
    [InlineData("Tilemap", "grid tiles")]
    [InlineData("Name", "player name")]
    [InlineData("UIRoot/Header/Name", "player name")]
    [InlineData("Stage", null)]
    [InlineData("Stage/Backdrop/Clouds", "inactive")]
    [InlineData("Clouds", "inactive")]
    [InlineData("UIRoot/SelectedHeroInfo/Name", "inactive")]
    [InlineData("Grid/Tilemap", "missing")]
    [InlineData("Stage/Grid/Nothing", "missing")]
    [InlineData("Nothing", "missing")]
    public void Scene_Find_takes_a_path_from_a_root_or_a_single_name_and_finds_only_active_objects(string query, string? expected)
    {
        var found = _host.Scene.Find(query);

        switch (expected)
        {
            case "inactive" or "missing":
                Assert.Null(found);
                break;
            case null:
                // Stage carries no Marker, so it is recognised by identity rather than by tag.
                Assert.Same(_host.Scene.Roots[0], found);
                break;
            default:
                Assert.Equal(expected, found?.GetComponent<Marker>()?.Tag);
                break;
        }
    }

    [Fact]
    public void Scene_FindFirst_is_the_first_of_FindAll_skipping_inactive_objects_and_what_is_below_them()
    {
        string? First() => _host.Scene.FindFirst<Marker>()?.Tag;
        string? FirstOfAll() => _host.Scene.FindAll<Marker>().FirstOrDefault()?.Tag;

        // Holds the answer at three moments: with both branches on, with Grid off, and with Header
        // off too. "hero name" does not turn up, since its parent is inactive from the start, and
        // so the last answer is null.
        var seen = new List<string?> { First() };
        Assert.Equal(FirstOfAll(), seen[^1]);
        // Switches off the parent and not the Tilemap that holds the Marker, which shows that
        // inactivity reaches down to the children.
        _host.Scene.Find("Stage/Grid")!.SetActive(false);
        seen.Add(First());
        Assert.Equal(FirstOfAll(), seen[^1]);
        _host.Scene.Find("UIRoot/Header")!.SetActive(false);
        seen.Add(First());
        Assert.Equal(FirstOfAll(), seen[^1]);

        Assert.Equal(["grid tiles", "player name", null], seen);
    }

    [Fact]
    public void SceneObject_Find_follows_child_names_and_also_reaches_inactive_children()
    {
        var root = _host.Scene.Find("UIRoot")!;

        // The path starts below the root, so it leaves out "UIRoot". It also passes through the
        // inactive SelectedHeroInfo, where Scene.Find gives null.
        Assert.Equal("hero name", root.Find("SelectedHeroInfo/Name")?.GetComponent<Marker>()?.Tag);
        Assert.Equal("player name", root.Find("Header/Name")?.GetComponent<Marker>()?.Tag);
        // A single name is matched against direct children here, and both Name objects sit one
        // level deeper.
        Assert.Null(root.Find("Name"));
        // Header/Name exists but has no child, so a path that runs past it gives null and not the
        // last match.
        Assert.Null(root.Find("Header/Name/Deeper"));
    }

    [Fact]
    public void GetComponentInChildren_searches_depth_first_with_the_object_itself_first_and_skips_inactive_ones_unless_asked()
    {
        var tree = _host.Scene.Add(new SceneObject("Root")
        {
            Children =
            {
                new SceneObject("A")
                {
                    Children =
                    {
                        new SceneObject("A1") { Active = false, Components = { new Marker { Tag = "A1" } } },
                        new SceneObject("A2") { Children = { new SceneObject("A2a") { Components = { new Marker { Tag = "A2a" } } } } },
                    },
                },
                new SceneObject("B") { Components = { new Marker { Tag = "B" } } },
            },
        });

        // Depth first, A1 is skipped as inactive and A2a, three levels down, comes before B, a
        // direct child. A breadth-first walk would return B.
        Assert.Equal("A2a", tree.GetComponentInChildren<Marker>()?.Tag);
        Assert.Equal("A1", tree.GetComponentInChildren<Marker>(includeInactive: true)?.Tag);
        Assert.Equal(["A2a", "B"], tree.GetComponentsInChildren<Marker>().Select(m => m.Tag));

        // Deep is active itself but its parent A1 is not, and that is enough for the default
        // search to skip even the object it starts from.
        var underInactive = tree.Find("A/A1")!.AddChild(new SceneObject("Deep") { Components = { new Marker { Tag = "deep" } } });
        Assert.Null(underInactive.GetComponentInChildren<Marker>());
        Assert.Empty(underInactive.GetComponentsInChildren<Marker>());
        Assert.Equal("deep", underInactive.GetComponentInChildren<Marker>(includeInactive: true)?.Tag);

        // Added last, yet found first, because the object's own components are looked at before
        // its children.
        tree.Add(new Marker { Tag = "self" });
        Assert.Equal("self", tree.GetComponentInChildren<Marker>()?.Tag);
    }
}
