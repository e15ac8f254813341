/*
 * Tests the ground that VillageManager builds from a width: its columns and rows, the widths it
 * refuses, and the rule that one manager exists at a time. The constructor adds a manager to a
 * running game's scene and gives it two distinct tiles, but leaves Init to the tests, since the
 * width is what they vary.
 */
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.VillageScreen;

public sealed class VillageManagerTests : IDisposable
{
    private readonly GameHost _game = new();
    private readonly VillageManager _manager;
    private readonly TileAsset _upper = new() { Color = Platform.Rendering.Color.FromHex("#55aa55") };
    private readonly TileAsset _lower = new() { Color = Platform.Rendering.Color.FromHex("#775533") };

    public VillageManagerTests()
    {
        _game.RunFrames();
        var host = new SceneObject("VillageGround");
        _game.Scene.Add(host);
        _manager = host.AddComponent<VillageManager>();
        _manager.upperGroundTile = _upper;
        _manager.lowerGroundTile = _lower;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// 0 and 98 are the ends of the accepted range; the next test refuses their neighbours, -1 and
    /// 99.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(98)]
    public void Init_builds_width_plus_one_columns_of_one_surface_and_four_lower_rows(int width)
    {
        _manager.Init(width);

        Assert.Equal(VillageManager.CellCount, _manager.cells.Length);
        // The array keeps its full length whatever the width, with null in unused slots. Width 0
        // gives one cell at column 0, and width 98 gives columns 0 to 98.
        Assert.Equal(Enumerable.Range(0, width + 1), _manager.cells.Where(c => c != null).Select(c => c!.coordinate.X));
        Assert.All(_manager.cells.Where(c => c != null), c => Assert.Equal(0, c!.coordinate.Y));
        for (var x = 0; x <= width; x++)
        {
            Assert.Same(_upper, _manager.GetTile(new GridPoint(x, 0)));
            Assert.All(Enumerable.Range(1, 4), d => Assert.Same(_lower, _manager.GetTile(new GridPoint(x, -d))));
        }

        Assert.Null(_manager.GetTile(new GridPoint(width + 1, 0)));
        Assert.Null(_manager.GetTile(new GridPoint(0, -5)));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_width_that_does_not_fit_the_cells_is_refused_with_a_logged_error(int width)
    {
        using var log = new LogCapture();
        _manager.Init(width);

        // A refused width leaves nothing half built: no village object and no cells.
        Assert.Null(_manager.villageObject);
        Assert.Empty(_manager.cells);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"{width} wide", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_village_ground_destroys_its_own_object()
    {
        var second = new SceneObject("Second");
        _game.Scene.Add(second);
        second.AddComponent<VillageManager>();
        // No frame runs in between, so the second manager must remove its object while it is being
        // added.
        Assert.True(second.IsDestroyed);
        Assert.Same(_manager, VillageManager.Instance);
    }
}
