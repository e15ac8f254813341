/*
 * Checks how a ResourceStore turns the paths written in JSON records into objects, and what it
 * does when a path or a record is no good. Tests write files into a temporary folder that is the
 * store's root, load a record by its path without extension, and compare its fields with what the
 * store gives for the same paths. A LogCapture opened before the load shows which failures count
 * as warnings and which as errors.
 */
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Resources;

public sealed class ResourceReferenceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ResourceStore _store;

    /// <summary>
    /// Runs before every test and theory row, since xUnit creates a new instance for each, so no
    /// file or loaded object carries over. The badge template comes from code and has no file.
    /// </summary>
    public ResourceReferenceTests()
    {
        _store = new ResourceStore(_folder.Path);
        _store.AddTemplate(new EmptyTemplate("Prefabs/Badge"));
        WritePng("Icons/star", 16, 8);
        Write("Sounds/ping.wav", "RIFF");
        Write("Shapes/square.json", """{ "size": 2 }""");
        Write("Shapes/line.json", """{ "size": 3 }""");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void References_hold_the_stores_shared_objects()
    {
        Write("Badges/full.json", """
            {
              "count": 4,
              "icon": "Icons/star",
              "sound": "Sounds/ping",
              "prefab": "Prefabs/Badge",
              "shape": "Shapes/square",
              "shapes": ["Shapes/line", "Shapes/square", null]
            }
            """);
        using var log = new LogCapture(_folder.Path);

        var badge = _store.Load<BadgeRecord>("Badges/full");

        Assert.NotNull(badge);
        Assert.Equal(4, badge.count);
        // Loading the path again must give the very object that the record holds, so two users of
        // one path share it.
        Assert.Same(_store.Load<Picture>("Icons/star"), badge.icon);
        Assert.Equal((16, 8), (badge.icon!.Width, badge.icon.Height));
        Assert.Same(_store.Load<SoundClip>("Sounds/ping"), badge.sound);
        Assert.Same(_store.Load<SceneObject>("Prefabs/Badge"), badge.prefab);
        Assert.Same(_store.Load<ShapeRecord>("Shapes/square"), badge.shape);
        Assert.Equal(2, badge.shape!.size);
        // Needs exactly three entries in this order: a null in the list keeps its place, and the
        // square is the same object as in the single field.
        Assert.Collection(
            badge.shapes,
            line => Assert.Same(_store.Load<ShapeRecord>("Shapes/line"), line),
            square => Assert.Same(badge.shape, square),
            Assert.Null);
        Assert.Same(badge, _store.Load<BadgeRecord>("Badges/full"));
        // Assert.Same also passes for two nulls, so the lack of warnings is what shows that the
        // references were found.
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Null_and_absent_references_stay_empty_without_a_warning()
    {
        Write("Badges/bare.json", """{ "count": 1, "icon": null, "shape": null }""");
        using var log = new LogCapture(_folder.Path);

        var badge = _store.Load<BadgeRecord>("Badges/bare");

        Assert.NotNull(badge);
        // Two fields are null in the file and two are absent from it; both cases end the same way
        // and log nothing at all.
        Assert.Equal([null, null, null, null], new object?[] { badge.icon, badge.sound, badge.prefab, badge.shape });
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("icon", "Icons/none")]
    [InlineData("icon", "Shapes/square")]
    [InlineData("sound", "Icons/star")]
    [InlineData("prefab", "Icons/star")]
    [InlineData("prefab", "Prefabs/None")]
    [InlineData("shape", "Shapes/none")]
    [InlineData("shape", "../Shapes/square")]
    public void A_reference_to_nothing_of_its_kind_warns_with_both_paths_and_leaves_the_field_empty(string field, string target)
    {
        // With two dollar signs, double braces insert a value and single braces stay as JSON.
        Write("Badges/broken.json", $$"""{ "count": 7, "{{field}}": "{{target}}" }""");
        // Loaded beforehand so that the store already holds a record under this path when one row
        // asks for a picture there. It must not be handed out as the wrong kind.
        _store.Load<ShapeRecord>("Shapes/square");
        using var log = new LogCapture(_folder.Path);

        var badge = _store.Load<BadgeRecord>("Badges/broken");

        Assert.NotNull(badge);
        Assert.Equal(7, badge.count);
        // The JSON key doubles as the name of the public field, so renaming a field of BadgeRecord
        // means changing the rows above.
        Assert.Null(typeof(BadgeRecord).GetField(field)!.GetValue(badge));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Badges/broken", warning, StringComparison.Ordinal);
        Assert.Contains(target, warning, StringComparison.Ordinal);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_path_loaded_type_reads_as_an_object_when_it_is_the_record_itself()
    {
        // The outermost value is read as an object, while a field of the same type, such as next,
        // is read as a path.
        Write("Shapes/chain.json", """{ "size": 5, "next": "Shapes/line" }""");

        var chain = _store.Load<ShapeRecord>("Shapes/chain");

        Assert.NotNull(chain);
        Assert.Equal(5, chain.size);
        Assert.Same(_store.Load<ShapeRecord>("Shapes/line"), chain.next);
    }

    [Fact]
    public void A_record_that_fails_its_check_is_broken_and_a_record_naming_it_loads_without_it()
    {
        Write("Shapes/flat.json", """{ "size": 0 }""");
        Write("Badges/flat.json", """{ "count": 2, "shape": "Shapes/flat" }""");
        using var log = new LogCapture(_folder.Path);

        // A broken record loads as null with an error. The badge naming it still loads and gets
        // only a warning with both paths.
        Assert.Null(_store.Load<ShapeRecord>("Shapes/flat"));
        var badge = _store.Load<BadgeRecord>("Badges/flat");

        Assert.Contains(log.Errors, e => e.Contains("Shapes/flat", StringComparison.Ordinal) && e.Contains("size 0 is below 1", StringComparison.Ordinal));
        Assert.NotNull(badge);
        Assert.Null(badge.shape);
        Assert.Contains(log.Warnings, w => w.Contains("Badges/flat", StringComparison.Ordinal) && w.Contains("Shapes/flat", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "icon": 5 }""")]
    [InlineData("""{ "shape": { "size": 2 } }""")]
    [InlineData("""{ "prefab": ["Prefabs/Badge"] }""")]
    [InlineData("""{ "count": 1, """)]
    [InlineData("null")]
    public void A_record_that_does_not_read_is_broken_and_logged_with_its_path(string json)
    {
        // The rows give a number, an object or an array where a path belongs, then cut-off JSON
        // and a bare null. Unlike a path that leads nowhere, these break the whole record.
        Write("Badges/odd.json", json);
        using var log = new LogCapture(_folder.Path);

        Assert.Null(_store.Load<BadgeRecord>("Badges/odd"));

        var error = Assert.Single(log.Errors);
        Assert.Contains("Badges/odd", error, StringComparison.Ordinal);
        // One broken record must not stop the store from loading others.
        Assert.NotNull(_store.Load<ShapeRecord>("Shapes/square"));
    }

    [Theory]
    [InlineData("""{ "size": "big" }""")]
    [InlineData("""[ { "size": 2 } ]""")]
    [InlineData("""{ "size": 2 } { "size": 3 }""")]
    [InlineData("""{ "size": 2, """)]
    [InlineData("""{ "next": 4 }""")]
    public void A_path_loaded_record_that_does_not_read_is_broken_and_logged_with_its_path(string json)
    {
        // The same rule for a type that is itself loaded by path, with two more cases: an array
        // around the record, and a second value after it.
        Write("Shapes/odd.json", json);
        using var log = new LogCapture(_folder.Path);

        Assert.Null(_store.Load<ShapeRecord>("Shapes/odd"));

        var error = Assert.Single(log.Errors);
        Assert.Contains("Shapes/odd", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_that_name_each_other_load_without_looping()
    {
        Write("Shapes/ping.json", """{ "size": 1, "next": "Shapes/pong" }""");
        Write("Shapes/pong.json", """{ "size": 2, "next": "Shapes/ping" }""");
        Write("Shapes/self.json", """{ "size": 3, "next": "Shapes/self" }""");
        using var log = new LogCapture(_folder.Path);

        // Loading ping loads pong, whose link back meets ping while it is still loading. That link
        // is left null with a warning, so the record asked for first keeps its link and the other
        // loses it.
        var ping = _store.Load<ShapeRecord>("Shapes/ping");
        var self = _store.Load<ShapeRecord>("Shapes/self");

        Assert.Same(_store.Load<ShapeRecord>("Shapes/pong"), ping!.next);
        Assert.Null(ping.next!.next);
        Assert.Null(self!.next);
        // One warning for pong's link to ping and one for the link of self to itself.
        Assert.Equal(2, log.Warnings.Length);
        Assert.Contains(log.Warnings, w => w.Contains("Shapes/pong", StringComparison.Ordinal) && w.Contains("refers to Shapes/ping", StringComparison.Ordinal));
    }

    private void Write(string relative, string text)
    {
        // Split at the slashes so that the folder joins the parts with the platform's own
        // separator. Missing folders are created first, because writing a file does not create
        // them.
        var file = _folder.Combine(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private void WritePng(string path, int width, int height)
    {
        var file = _folder.Combine((path + ".png").Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Just enough of a PNG to tell its size: 8 bytes of signature, the header chunk's length
        // of 13 and its name, then width at byte 16 and height at byte 20. There are no pixels.
        var header = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        // PNG stores numbers with the highest byte first, so a width of 16 is written 0, 0, 0, 16
        // whatever the machine's own order.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        File.WriteAllBytes(file, header);
    }
}
