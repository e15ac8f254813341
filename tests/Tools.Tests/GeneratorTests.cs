using System.Reflection;

using Ninefold.Testing;

namespace Ninefold.Tools.Tests;

/// <summary>
/// The content generators are deterministic and their output is committed as they write it: each one, run into an
/// empty folder, writes files that are byte for byte the committed files at the same paths. Whatever a generator
/// writes is compared, so a picture or sound added to it is checked without a change here.
/// </summary>
public sealed class GeneratorTests
{
    public static TheoryData<string, string> Generators() => new()
    {
        // The generator's assembly and the content folder it writes into when run from the checkout.
        { "Ninefold.ContentArt", "." },
        { "SoundGen", "Sounds" },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Regenerating_into_an_empty_folder_writes_exactly_the_committed_bytes(string generator, string contentFolder)
    {
        using var output = new TempFolder($"ninefold-{generator}-");
        var main = Assembly.Load(generator).EntryPoint ?? throw new InvalidOperationException($"{generator} has no entry point.");

        var exitCode = main.Invoke(null, [new[] { output.Path }]);

        Assert.Equal(0, exitCode);
        var written = output.Files();
        Assert.NotEmpty(written);
        var committed = Path.GetFullPath(Path.Combine(Repository.Content, contentFolder));
        var missing = written.Where(file => !File.Exists(Path.Combine(committed, file))).ToArray();
        var changed = written
            .Where(file => File.Exists(Path.Combine(committed, file)))
            .Where(file => !File.ReadAllBytes(output.Combine(file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, file))))
            .ToArray();
        Assert.True(
            missing.Length == 0 && changed.Length == 0,
            $"{generator} writes files that are not committed as written (run it and commit its output): not committed {string.Join(", ", missing)}; different {string.Join(", ", changed)}");
    }
}
