/*
 * Checks how a ResourceStore opened on a folder turns extensionless paths into records, pictures,
 * sounds and template-built objects, and when it answers null instead. The constructor writes the
 * sample files to a temporary folder, opens the store on its Content subfolder and registers one
 * template. xUnit makes a new instance per test case, so what one case loads is not cached for the
 * next. Tests call Load directly or through LoadKind and LoadAs, which turn a string from the
 * inline data into a type argument.
 */
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempFolder _root = new("ninefold-store-");
    private readonly PanelTemplate _template = new();
    private readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        var content = _root.Combine("Content");
        Write("Content/Records/Hero.json", """{ "Id": 3, "Name": "Knight" }""");
        // This text ends before the value of Name, so it is not valid JSON. WrongShape is valid
        // JSON, but its Id is text where HeroRecord holds a number.
        Write("Content/Records/Broken.json", """{ "Id": 3, "Name": """);
        Write("Content/Records/WrongShape.json", """{ "Id": "three", "Name": "Knight" }""");
        Write("Content/Sounds/Click.wav", "RIFF");
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0];
        File.WriteAllBytes(Path.Combine(content, "UI", "Icon.png").CreateFolder(), png);
        // Lies beside Content and has the shape of a HeroRecord, so a path that escaped the folder
        // would yield a record and fail the null check.
        Write("Secret.json", """{ "Id": 99, "Name": "Outside the content folder" }""");
        _store = new ResourceStore(content);
        _store.AddTemplate(_template);
    }

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("template")]
    [InlineData("record")]
    [InlineData("picture")]
    [InlineData("sound")]
    public void Every_load_of_a_path_returns_the_same_shared_object(string kind)
    {
        var first = LoadKind(kind);
        var second = LoadKind(kind);

        Assert.NotNull(first);
        // HeroRecord compares by value, so an equality check would also pass for a record parsed
        // twice; a reference check does not.
        Assert.Same(first, second);
    }

    [Fact]
    public void Loaded_resources_carry_what_their_files_hold()
    {
        Assert.Equal(new HeroRecord(3, "Knight"), _store.Load<HeroRecord>("Records/Hero"));
        var picture = _store.Load<Picture>("UI/Icon")!;
        Assert.Equal((64, 32), (picture.Width, picture.Height));
        Assert.Equal(["Title"], _store.Load<SceneObject>("Prefabs/UI/Panel")!.Children.Select(c => c.Name));
        // Builds stays at 1 only if this repeated load reuses the object built for the line above.
        _store.Load<SceneObject>("Prefabs/UI/Panel");
        Assert.Equal(1, _template.Builds);
    }

    /// <summary>
    /// The first two paths name nothing, "Records" names a folder, and the other six name an
    /// existing resource but ask for another type.
    /// </summary>
    [Theory]
    [InlineData("Records/Missing", "HeroRecord")]
    [InlineData("Prefabs/UI/Missing", "SceneObject")]
    [InlineData("Records", "HeroRecord")]
    [InlineData("Prefabs/UI/Panel", "HeroRecord")]
    [InlineData("Records/Hero", "SceneObject")]
    [InlineData("Records/Hero", "Picture")]
    [InlineData("UI/Icon", "HeroRecord")]
    [InlineData("UI/Icon", "SoundClip")]
    [InlineData("Sounds/Click", "Picture")]
    public void A_missing_path_or_a_resource_of_another_kind_loads_as_none(string path, string kind)
    {
        Assert.Null(LoadAs(kind, path));
    }

    [Fact]
    public void Asking_for_the_wrong_kind_first_does_not_spoil_the_right_one()
    {
        // The mismatched loads must come first: a store that remembered a miss by path alone would
        // then answer null to the correct loads below.
        Assert.Null(_store.Load<SceneObject>("Records/Hero"));
        Assert.Null(_store.Load<HeroRecord>("Prefabs/UI/Panel"));

        var hero = _store.Load<HeroRecord>("Records/Hero");
        Assert.NotNull(hero);
        Assert.NotNull(_store.Load<SceneObject>("Prefabs/UI/Panel"));
        Assert.Null(_store.Load<ItemRecord>("Records/Hero"));
        Assert.Same(hero, _store.Load<HeroRecord>("Records/Hero"));
    }

    [Theory]
    [InlineData("Records/Broken")]
    [InlineData("Records/WrongShape")]
    public void A_record_that_does_not_parse_loads_as_none_with_an_error_line_naming_its_path(string path)
    {
        using var log = new LogCapture();

        Assert.Null(_store.Load<HeroRecord>(path));

        // Single fails on no line as well as on two, so the error has to be reported exactly once.
        var line = Assert.Single(log.LinesContaining(path));
        Assert.Equal(LogLevel.Error, line.Level);
    }

    /// <summary>
    /// "./Records/Hero" and "Records//Hero" would resolve to the existing Hero file, so null here
    /// means the spelling itself is refused, not that the file is absent.
    /// </summary>
    [Theory]
    [InlineData("../Secret")]
    [InlineData("Records/../../Secret")]
    [InlineData("Records/../Hero")]
    [InlineData("./Records/Hero")]
    [InlineData("Records//Hero")]
    [InlineData("..\\Secret")]
    [InlineData("rooted")]
    [InlineData("")]
    public void A_path_that_could_leave_the_content_folder_loads_as_none(string path)
    {
        if (path == "rooted")
        {
            // The temporary folder is known only at run time, so the inline data carries a word
            // that is swapped here for the real path.
            path = _root.Combine("Secret");
        }

        Assert.Null(_store.Load<HeroRecord>(path));
    }

    private object? LoadKind(string kind) => kind switch
    {
        "template" => _store.Load<SceneObject>("Prefabs/UI/Panel"),
        "record" => _store.Load<HeroRecord>("Records/Hero"),
        "picture" => _store.Load<Picture>("UI/Icon"),
        _ => _store.Load<SoundClip>("Sounds/Click"),
    };

    /// <summary>
    /// The last arm takes whatever string is left, so a new kind in the inline data needs an arm of
    /// its own.
    /// </summary>
    private object? LoadAs(string kind, string path) => kind switch
    {
        "SceneObject" => _store.Load<SceneObject>(path),
        "HeroRecord" => _store.Load<HeroRecord>(path),
        "Picture" => _store.Load<Picture>(path),
        _ => _store.Load<SoundClip>(path),
    };

    /// <summary>
    /// File.WriteAllText does not create folders, so CreateFolder has to run on the path first.
    /// </summary>
    private void Write(string relativePath, string text) =>
        File.WriteAllText(_root.Combine(relativePath).CreateFolder(), text);
}
