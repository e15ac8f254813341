/*
 * Checks that the skin pictures load, that screen parts wear them as nine-slices and that floating
 * numbers get the glow of their sign. The pictures are loaded through the resources of a running
 * game host. The tests on screen parts also run frames, so that components can dress themselves
 * before their images are read. The null renderer's record of nine-slices then shows whether a
 * visible part was really drawn with its picture.
 */
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class SkinTests
{
    private const string MainLayer = "UIRoot/MainLayer";

    public static TheoryData<string, string, string> DressedParts => new()
    {
        // Template (none for the login screen the game opens with), object under it, the picture it wears.
        { string.Empty, "UILogin/LoginBtn", "UI/Skin/button_primary_normal" },
        { string.Empty, "UILogin/SelectServer", "UI/Skin/panel" },
        { string.Empty, "UILogin/SelectServer/CurrentServer", "UI/Skin/button_plain_normal" },
        { string.Empty, "UILogin/Band", "UI/Skin/band" },
        { "Prefabs/UI/MessageBox", "Frame", "UI/Skin/dialog" },
        { "Prefabs/UI/MessageBox", "Buttons/OkBtn", "UI/Skin/button_primary_normal" },
        { "Prefabs/UI/MessageBox", "Buttons/CancelBtn", "UI/Skin/button_secondary_normal" },
        { "Prefabs/UI/Loading", "Frame", "UI/Skin/dialog" },
        { "Prefabs/UI/PleaseUpdate", "Frame", "UI/Skin/panel" },
    };

    [Fact]
    public void Every_skin_picture_loads_and_its_borders_leave_room_inside_it()
    {
        using var game = new GameHost();
        var states = new[] { ButtonState.Normal, ButtonState.Hovered, ButtonState.Pressed, ButtonState.Disabled };
        foreach (var look in SkinLook.All)
        {
            // A look without states has a single picture, so only its normal path is asked for;
            // otherwise the four button states are loaded in turn.
            foreach (var state in look.States ? states : [ButtonState.Normal])
            {
                var picture = game.Engine.Resources.Load<Picture>(look.PathOf(state));
                Assert.True(picture != null, $"{look.PathOf(state)} does not load.");
                // The comparison is strict because the middle must keep some width: borders of 20
                // and 20 on a picture 40 wide would leave nothing to stretch.
                Assert.True(look.Slices.Left + look.Slices.Right < picture.Width || look.Slices == NineSlice.Uniform(0), $"{picture.Path}'s side borders fill it.");
                Assert.True(look.Slices.Top + look.Slices.Bottom < picture.Height || look.Slices == NineSlice.Uniform(0), $"{picture.Path}'s top and bottom borders fill it.");
            }
        }

        // Created outside a scene merely to read the default paths of its two glow pictures.
        var floatText = new FloatText();
        foreach (var path in new[] { HeroHealthBar.TrackPicturePath, floatText.positiveGlow, floatText.negativeGlow })
        {
            Assert.True(game.Engine.Resources.Load<Picture>(path) != null, $"{path} does not load.");
        }
    }

    [Theory]
    [MemberData(nameof(DressedParts))]
    public void A_screen_part_wears_its_skin_picture_as_a_nine_slice_instead_of_a_flat_frame(string template, string part, string picturePath)
    {
        using var game = new GameHost();
        // The login screen opens on the first frame, so its parts cannot be found before frames
        // have run.
        game.RunFrames(2);
        var root = game.Scene.Find(MainLayer)!;
        if (template.Length > 0)
        {
            // From here on the root is the new instance, so the part's path is relative to the
            // template and no longer to the main layer.
            root = game.Engine.Instantiate(game.Engine.Resources.Load<SceneObject>(template)!, root);
        }

        game.RunFrames(2);

        var target = root.Find(part)!;
        var image = target.GetComponent<Image>()!;
        Assert.Equal(picturePath, image.Picture?.Path);
        Assert.NotNull(image.Slices);
        Assert.Equal(0f, image.OutlineColor.a);
        // Parts such as SelectServer stay hidden until a server list arrives and are not drawn, so
        // for them only the image's settings are checked.
        if (target.ActiveInHierarchy)
        {
            var renderer = Assert.IsType<NullRenderer>(game.Engine.Backend.Renderer);
            // Finds the draw by its destination, which must equal the part's screen rectangle;
            // exactly one nine-slice may match.
            var drawn = Assert.Single(renderer.NineSlices, d => d.Destination == game.Host.ScreenRectOf(target));
            Assert.Same(image.Picture, drawn.Picture);
        }
    }

    /// <summary>
    /// Only a negative number takes the negative glow: zero, which has no sign, counts as positive.
    /// </summary>
    [Theory]
    [InlineData("-30", "UI/Battle/float_negative")]
    [InlineData("+12", "UI/Battle/float_positive")]
    [InlineData("0", "UI/Battle/float_positive")]
    public void A_rising_number_glows_in_the_look_of_its_sign(string text, string glow)
    {
        using var game = new GameHost();
        var floating = game.Engine.Instantiate(game.Engine.Resources.Load<SceneObject>(BattleManager.FloatingTextPath)!, game.Scene.Find(MainLayer));
        // The text is set before the first frame, since the glow is chosen from it while the
        // frames below run.
        floating.GetComponent<FloatText>()!.text = text;
        game.RunFrames(2);

        var image = floating.GetComponent<FloatText>()!.glow!;
        Assert.Equal(glow, image.Picture?.Path);
        Assert.Equal(Color.White, image.Color);
    }
}
