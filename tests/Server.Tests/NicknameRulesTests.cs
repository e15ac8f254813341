/*
 * Exercises NicknameRules along two paths. Clean followed by Key gives the skeleton two names are
 * compared by, and the two tables feed it pairs that must collide and pairs that must not. Clean
 * followed by Problem gives null for a name that is taken, or a text with the reason for refusing
 * it.
 */
using Ninefold.Server.Storage;

namespace Ninefold.Server.Tests;

/// <summary>
/// The skeleton names are compared by: lookalikes from Unicode's confusables data and small capitals meet the Latin
/// letters they pass for, case never matters, and names a reader tells apart keep apart. Marks are counted on the
/// decomposed letter.
/// </summary>
public sealed class NicknameRulesTests
{
    /// <summary>
    /// Each pair must end in one key. Kom and Korn show that a single letter can match two, Ian and
    /// lan that plain Latin names can collide as well, and the last pair that a letter and its
    /// separate accent equal the precomposed form.
    /// </summary>
    public static TheoryData<string, string> Lookalikes => new()
    {
        { "Mɑrtin", "Martin" },
        { "ɑnnɑ", "ANNA" },
        { "ᴋᴇɴᴛ", "Kent" },
        { "ᴋᴇɴᴛ", "KENT" },
        { "ʙᴏʙ", "bob" },
        { "кот", "kot" },
        { "Рара", "papa" },
        { "ΚΑΤΟ", "kato" },
        { "ιan", "Ian" },
        { "Ian", "lan" },
        { "ıan", "lan" },
        { "Kom", "Korn" },
        { "Player1", "Playerl" },
        { "Zer0", "Zero" },
        { "ɡreg", "greg" },
        { "Ｔｏｔｏ２", "toto2" },
        { "ԁаѕһ", "dash" },
        { "Ma\u0301rta", "Márta" },
    };

    /// <summary>
    /// Near misses that must not collide. Marta against Márta shows that an accent counts, and
    /// Márta against Màrta that it matters which accent it is.
    /// </summary>
    public static TheoryData<string, string> Distinct => new()
    {
        { "Kent", "Kant" },
        { "Anna", "Anne" },
        { "Rose", "Rosa" },
        { "Marta", "Márta" },
        { "Márta", "Màrta" },
        { "Toto2", "Toto3" },
        { "Bob", "Dob" },
        { "Жанна", "Жаннa2" },
        { "李小龍", "李小龙" },
        { "cat", "oat" },
        { "nap", "hap" },
    };

    [Theory]
    [MemberData(nameof(Lookalikes))]
    public void Lookalike_names_share_a_skeleton(string one, string other) =>
        Assert.Equal(NicknameRules.Key(NicknameRules.Clean(one)), NicknameRules.Key(NicknameRules.Clean(other)));

    [Theory]
    [MemberData(nameof(Distinct))]
    public void Names_a_reader_tells_apart_keep_apart(string one, string other) =>
        Assert.NotEqual(NicknameRules.Key(NicknameRules.Clean(one)), NicknameRules.Key(NicknameRules.Clean(other)));

    [Fact]
    public void Every_Latin_letter_but_i_and_l_keeps_a_skeleton_of_its_own()
    {
        var skeletons = Enumerable.Range('a', 26).Select(c => NicknameRules.Key(((char)c).ToString())).ToList();

        // Twenty-six letters with one shared key leave 25. The next assertion pins that pair to i
        // and l, so a merger of two other letters cannot hide behind the count.
        Assert.Equal(25, skeletons.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(NicknameRules.Key("i"), NicknameRules.Key("l"));
    }

    /// <summary>
    /// U+1EC7 is one code point but decomposes into e with two marks, so a single added accent
    /// already makes three.
    /// </summary>
    [Theory]
    [InlineData("Zoe\u0308\u0301\u0302", "three marks after a plain letter")]
    [InlineData("Zo\u00EB\u0301\u0302", "a precomposed letter and two more")]
    [InlineData("Zo\u1EC7\u0301", "a letter that holds two marks and one more")]
    [InlineData("Zo\u1EC7\u0301\u0300", "a letter that holds two marks and two more")]
    public void Three_or_more_marks_on_one_letter_are_refused_counted_on_the_decomposed_letter(string name, string what) =>
        Assert.True(NicknameRules.Problem(NicknameRules.Clean(name))?.Contains("at most 2 accents", StringComparison.Ordinal) == true, what);

    [Theory]
    [InlineData("Zoë")]
    [InlineData("Nguyễn")]
    [InlineData("Zoe\u0308\u0301")]
    public void Two_marks_on_a_letter_are_taken_however_they_are_written(string name) =>
        Assert.Null(NicknameRules.Problem(NicknameRules.Clean(name)));
}
