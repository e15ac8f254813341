/*
 * Checks that the village is drawn with its painted pictures: the sky, hills, ground, plots and
 * locked cover, the repeating hill layers, and the ground tiles that VillageManager takes when
 * none are set. Expected pictures are loaded by path from the running game's resources and
 * compared by reference, which relies on the resources giving the same object for the same path.
 */
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Content.Prefabs.UI.Misc;
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Widgets;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Tests.VillageScreen;

public sealed class VillageArtTests : IDisposable
{
    private readonly VillageScene _village = new();

    public void Dispose() => _village.Dispose();

    public static TheoryData<string, string> Pictures => new()
    {
        { "Background", UIVillageTemplate.SkyPath },
        { "Village/LayerTwo", UIVillageTemplate.FarHillsPath },
        { "Village/LayerOne", UIVillageTemplate.NearHillsPath },
        { "Village/Builder/Road", VillageManager.SurfaceTilePath },
        { "Village/Builder/Road/Soil", VillageManager.SoilTilePath },
        { "Village/Builder/Plot0/Patch", BuildSectionTemplate.PlotPath },
        { "Village/Builder/Plot2/Locked", BuildSectionTemplate.LockedPath },
        { "Village/Builder/Plot2/Locked/Padlock", BuildSectionTemplate.PadlockPath },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_village_shows_its_painted_sky_hills_ground_plots_and_locked_cover(string path, string picture)
    {
        var target = _village.Find(path);
        // A part may be drawn by either component, so the plain image is tried first and then the
        // tiled one. Null means that neither holds a picture.
        var shown = target.GetComponent<Image>()?.Picture ?? target.GetComponent<TiledImage>()?.Picture;

        Assert.NotNull(shown);
        Assert.Same(_village.Game.Engine.Resources.Load<Picture>(picture), shown);
    }

    [Fact]
    public void Each_hill_range_wraps_so_its_copies_join_and_covers_its_layer_in_several_copies()
    {
        foreach (var layer in new[] { "Village/LayerOne", "Village/LayerTwo" })
        {
            var target = _village.Find(layer);
            var picture = target.GetComponent<TiledImage>()!.Picture!;
            // A copy fills the layer's height and keeps the picture's proportions. A 400 × 200
            // picture in a layer 300 high, for example, gives copies 600 wide, so the layer would
            // have to be wider than 1200.
            var copyWidth = target.Rect!.SizeDelta.Y * picture.Width / picture.Height;
            Assert.True(target.Rect.SizeDelta.X / copyWidth > 2f, $"{layer} is one stretched copy.");
        }
    }

    [Fact]
    public void The_village_ground_takes_the_painted_tiles_when_none_are_set()
    {
        var host = new Platform.Scene.SceneObject("VillageGround");
        _village.Game.Scene.Add(host);
        var manager = host.AddComponent<VillageManager>();
        // No tile is assigned before Init, which is the case under test. Of the two cells read
        // below, row 0 is the surface and row -4 the deepest soil.
        manager.Init(2);

        var resources = _village.Game.Engine.Resources;
        Assert.Same(resources.Load<Picture>(VillageManager.SurfaceTilePath), manager.GetTile(new GridPoint(1, 0))!.Picture);
        Assert.Same(resources.Load<Picture>(VillageManager.SoilTilePath), manager.GetTile(new GridPoint(1, -4))!.Picture);
    }
}
