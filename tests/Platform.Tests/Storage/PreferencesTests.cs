/*
 * Exercises Preferences, a store of float, int and string values by key, kept in one JSON file.
 * Most tests change values through one instance and then open a second on the same path, which
 * stands for the next run of the program and can only know what reached the disk. Others prepare
 * the file by hand to check how loading copes with odd or damaged content, with LogCapture
 * collecting the warnings. xUnit creates the class anew for each test case, so no case sees
 * another's folder.
 */
using System.Text;
using System.Text.Json;

using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string FilePath => _folder.Combine("preferences.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_set_in_one_run_are_read_back_in_the_next()
    {
        // Save is not called before the second instance opens the file, so the values arrive only
        // if each setter writes to disk by itself.
        var first = new Preferences(FilePath);
        first.SetFloat("music_volume", 0.2f);
        first.SetInt("window_width", 1280);
        first.SetInt("lowest", int.MinValue);
        first.SetString("player_name", "Ånne \"the Ж\" <b>\\ \n");
        first.SetString("empty", "");

        var second = new Preferences(FilePath);

        Assert.Equal(0.2f, second.GetFloat("music_volume"));
        Assert.Equal(1280, second.GetInt("window_width"));
        Assert.Equal(int.MinValue, second.GetInt("lowest"));
        Assert.Equal("Ånne \"the Ж\" <b>\\ \n", second.GetString("player_name"));
        // A stored empty string counts as present: the key exists, and the read gives back the
        // empty text instead of the caller's default.
        Assert.True(second.HasKey("empty"));
        Assert.Equal("", second.GetString("empty", "default"));
    }

    /// <summary>
    /// Values that a careless text round trip would change: 1.00000012f is the next float above 1,
    /// float.Epsilon is the smallest positive one, 16777215f is 2^24 − 1, and NaN and the
    /// infinities have no JSON number form.
    /// </summary>
    public static TheoryData<float> AwkwardFloats =>
    [
        0.2f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, 16777215f, 1.00000012f, -0f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void A_float_comes_back_bit_for_bit(float value)
    {
        new Preferences(FilePath).SetFloat("f", value);

        // The default of 42 is not among the tested values, so a value lost on the way cannot pass
        // for a correct one.
        var read = new Preferences(FilePath).GetFloat("f", 42f);

        // Compares bits because ordinary equality treats −0 and 0 as equal, which would hide a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void A_value_read_as_another_kind_gives_the_default_also_after_a_reload()
    {
        var first = new Preferences(FilePath);
        first.SetFloat("float", 2.5f);
        first.SetInt("int", 3);
        first.SetString("string", "4");

        // The same checks run on the instance that set the values and on one that loaded them, so
        // memory and file must agree on kinds. Nothing is converted: the int 3 is not readable as
        // a float, nor the string "4" as an int.
        foreach (var preferences in new[] { first, new Preferences(FilePath) })
        {
            Assert.Equal(-1, preferences.GetInt("float", -1));
            Assert.Equal("none", preferences.GetString("float", "none"));
            Assert.Equal(-1f, preferences.GetFloat("int", -1f));
            Assert.Equal("none", preferences.GetString("int", "none"));
            Assert.Equal(-1f, preferences.GetFloat("string", -1f));
            Assert.Equal(-1, preferences.GetInt("string", -1));

            Assert.Equal(2.5f, preferences.GetFloat("float"));
            Assert.Equal(3, preferences.GetInt("int"));
            Assert.Equal("4", preferences.GetString("string"));
        }
    }

    [Fact]
    public void Setting_a_key_as_another_kind_replaces_its_value()
    {
        // A key holds one value of one kind. Had the int stayed beside the float, the entry would
        // carry two kinds, a form that loading treats as damage.
        var first = new Preferences(FilePath);
        first.SetInt("scale", 2);
        first.SetFloat("scale", 1.5f);

        var second = new Preferences(FilePath);

        Assert.Equal(1.5f, second.GetFloat("scale"));
        Assert.Equal(-1, second.GetInt("scale", -1));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_warning()
    {
        // The capture starts before the store is constructed, so that a warning raised while
        // loading is not missed.
        using var log = new LogCapture(_folder.Path);

        var preferences = new Preferences(FilePath);

        Assert.False(preferences.HasKey("anything"));
        Assert.Equal(0f, preferences.GetFloat("anything"));
        Assert.Equal(0, preferences.GetInt("anything"));
        Assert.Equal("", preferences.GetString("anything"));
        Assert.Equal(7, preferences.GetInt("anything", 7));
        Assert.Empty(log.Warnings);
        // Looking up missing keys must not create the file; only a change does.
        Assert.Empty(_folder.Files());
    }

    [Fact]
    public void The_file_keeps_each_value_with_its_kind()
    {
        var preferences = new Preferences(FilePath);
        preferences.SetFloat("music_volume", 0.2f);
        preferences.SetInt("window_width", 1280);
        preferences.SetString("player_name", "Ann");
        preferences.SetFloat("broken", float.NaN);

        using var document = JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = document.RootElement;

        // The raw text shows that the float is written in its short form. Widened to a double
        // first, 0.2f would appear as 0.20000000298023224.
        Assert.Equal("0.2", root.GetProperty("music_volume").GetProperty("float").GetRawText());
        Assert.Equal(1280, root.GetProperty("window_width").GetProperty("int").GetInt32());
        Assert.Equal("Ann", root.GetProperty("player_name").GetProperty("string").GetString());
        // JSON has no literal for NaN, so it is stored as a string under the float kind, and
        // loading has to accept that string there.
        Assert.Equal("NaN", root.GetProperty("broken").GetProperty("float").GetString());
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_is_read()
    {
        var text = """
            {
              "volume": { "float": 2.5e-1 },
              "width": { "int": 800 },
              "name": { "string": "Bo" }
            }
            """;
        // This encoder puts the three-byte UTF-8 mark in front of the text. The mark is not part
        // of JSON, so loading has to pass over it.
        File.WriteAllText(FilePath, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var preferences = new Preferences(FilePath);

        Assert.Equal(0.25f, preferences.GetFloat("volume"));
        Assert.Equal(800, preferences.GetInt("width"));
        Assert.Equal("Bo", preferences.GetString("name"));
    }

    /// <summary>
    /// Loading is all or nothing: one bad entry discards the good one beside it. The cases cover
    /// broken syntax, a root that is not an object, and entries with no kind, two kinds, an unknown
    /// kind or a value that does not fit its kind. For example, 99999999999 is above the int limit
    /// of 2147483647, and "fast" is a string that names no float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("""{"good":{"int":1},}""")]
    [InlineData("""[{"good":{"int":1}}]""")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("""{"good":{"int":1},"bad":1}""")]
    [InlineData("""{"good":{"int":1},"bad":{}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"float":1,"int":2}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"bool":true}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"int":1.5}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"int":"3"}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"int":99999999999}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"float":true}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"float":"fast"}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"string":5}}""")]
    [InlineData("""{"good":{"int":1},"bad":{"string":null}}""")]
    public void A_damaged_file_gives_the_defaults_and_a_warning_naming_it_and_the_next_change_replaces_it(string contents)
    {
        File.WriteAllText(FilePath, contents);
        using var log = new LogCapture(_folder.Path);

        var preferences = new Preferences(FilePath);

        Assert.Equal(-1, preferences.GetInt("good", -1));
        Assert.False(preferences.HasKey("bad"));
        Assert.Contains(log.Warnings, warning => warning.Contains(FilePath, StringComparison.Ordinal));

        // A damaged file does not block saving. This change writes a fresh file, which the next
        // instance can load.
        preferences.SetInt("after", 5);
        Assert.Equal(5, new Preferences(FilePath).GetInt("after"));
    }

    [Fact]
    public void A_file_that_is_not_valid_utf8_gives_the_defaults_and_a_warning()
    {
        // Written as raw bytes, because text passed through a UTF-8 encoder would come out as
        // valid UTF-8.
        File.WriteAllBytes(FilePath, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x7B, 0x7D, 0x7D]);
        using var log = new LogCapture(_folder.Path);

        var preferences = new Preferences(FilePath);

        Assert.Equal(0, preferences.GetInt("x"));
        Assert.Contains(log.Warnings, warning => warning.Contains(FilePath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_that_cannot_be_read_or_written_gives_warnings_and_leaves_nothing_behind()
    {
        // A folder at the file's own path makes both reading and writing fail.
        Directory.CreateDirectory(FilePath);
        using var log = new LogCapture(_folder.Path);

        var preferences = new Preferences(FilePath);
        preferences.SetInt("width", 640);

        Assert.Equal(640, preferences.GetInt("width"));
        // One warning comes from the failed load and one from the failed save in SetInt. Neither
        // throws, and the value 640 stays usable in memory.
        Assert.Equal(2, log.Warnings.Count(warning => warning.Contains(FilePath, StringComparison.Ordinal)));
        Assert.Empty(_folder.Files());
    }

    [Fact]
    public void A_missing_folder_is_made_on_the_first_change()
    {
        // Two folder levels are missing here, and the setter has to make both before it can write.
        var path = _folder.Combine("config", "ninefold", "preferences.json");
        var preferences = new Preferences(path);

        preferences.SetString("language", "fi");

        Assert.True(File.Exists(path));
        Assert.Equal("fi", new Preferences(path).GetString("language"));
    }

    [Fact]
    public void Changes_replace_the_file_and_leave_no_temporary_files()
    {
        File.WriteAllText(FilePath, """{"old":{"int":1}}""");
        var preferences = new Preferences(FilePath);

        preferences.SetInt("a", 1);
        preferences.SetFloat("b", 2f);
        preferences.SetString("c", "3");
        preferences.DeleteKey("a");
        // Earlier calls have already written their changes, so this explicit save must leave the
        // same single file.
        preferences.Save();

        Assert.Equal(["preferences.json"], _folder.Files());
        var reread = new Preferences(FilePath);
        // Each write puts out the whole set of values, so a key that was loaded and not touched
        // since has to survive the changes to others.
        Assert.True(reread.HasKey("old"));
        Assert.False(reread.HasKey("a"));
        Assert.Equal(2f, reread.GetFloat("b"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_forget_values_for_the_next_run_too()
    {
        var preferences = new Preferences(FilePath);
        preferences.SetInt("kept", 1);
        preferences.SetFloat("dropped", 2f);
        Assert.True(preferences.HasKey("dropped"));

        preferences.DeleteKey("dropped");
        // Deleting a key that was never set does nothing and does not throw.
        preferences.DeleteKey("never_set");

        Assert.False(preferences.HasKey("dropped"));
        Assert.Equal(-1f, preferences.GetFloat("dropped", -1f));
        var reread = new Preferences(FilePath);
        Assert.False(reread.HasKey("dropped"));
        Assert.True(reread.HasKey("kept"));

        // Runs on the reloaded instance, so it shows that values which came from the file can be
        // cleared, not only those set in this run.
        reread.DeleteAll();

        Assert.False(reread.HasKey("kept"));
        Assert.False(new Preferences(FilePath).HasKey("kept"));
    }

    [Fact]
    public void Changes_from_several_threads_all_reach_the_file()
    {
        var preferences = new Preferences(FilePath);

        // Eight threads set 25 keys each, 200 in total, with no key shared; t3_7 gets 307, for
        // instance. As the setters all write the same file, an unguarded store could lose a key or
        // let an older set overwrite a newer one.
        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 25; i++)
            {
                preferences.SetInt($"t{thread}_{i}", (thread * 100) + i);
            }
        });

        var reread = new Preferences(FilePath);
        for (var thread = 0; thread < 8; thread++)
        {
            for (var i = 0; i < 25; i++)
            {
                // The default is −1 because t0_0 really holds 0, which the built-in default could
                // not be told apart from.
                Assert.Equal((thread * 100) + i, reread.GetInt($"t{thread}_{i}", -1));
            }
        }

        Assert.Equal(["preferences.json"], _folder.Files());
    }
}
