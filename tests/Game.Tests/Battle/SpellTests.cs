/*
 * Checks what casting a spell puts on the battlefield and how long the things it shows stay there.
 * Casts run straight on Spell, Heal and Detonation objects, and their results are read from the
 * scene roots named "Effect" and from the captured log. Lifetimes are tested by running a number
 * of frames and then looking at IsDestroyed. xUnit creates a new instance of the class for each
 * test case, so the battle in _battle is fresh each time and Dispose ends it.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

public sealed class SpellTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Reads the scene again at each use, so a test sees the effects alive at that moment. The
    /// template held in SpellData.anim is not a scene root and does not count.
    /// </summary>
    private List<SceneObject> Effects => [.. _battle.Game.Scene.Roots.Where(r => r.Name == "Effect" && !r.IsDestroyed)];

    [Fact]
    public void A_heal_shows_one_effect_at_each_hero_in_its_area_whatever_its_side_and_none_on_empty_cells()
    {
        using var log = new LogCapture();
        var a = _battle.SpawnBlue(101, 2, 2);
        var b = _battle.SpawnBlue(102, 3, 2);
        var c = _battle.SpawnRed(900, 4, 2);
        var heal = new Heal { spellData = new SpellData { anim = new SceneObject("Effect") } };
        // Five cells in row 2, from x = 1 to x = 5. Heroes stand on 2, 3 and 4, so the two outer
        // cells are the empty ones that must give no effect.
        var area = new[] { (1, 2), (2, 2), (3, 2), (4, 2), (5, 2) }.Select(p => _battle.Grid.cells[p.Item1, p.Item2]).ToList();

        Assert.True(heal.Cast(new Vector2(3, 2), area));
        // The comparison is ordered: effects must appear in the order of the area's cells, and the
        // red hero gets one as well as the two blue ones.
        Assert.Equal([a.Transform.Position, b.Transform.Position, c.Transform.Position], Effects.Select(e => e.Transform.Position));
        Assert.Contains("Heal::Cast", log.Messages);
    }

    [Fact]
    public void A_detonation_shows_one_double_size_effect_on_the_target_only_when_its_area_holds_the_target()
    {
        // The template's own scale is (1.5, 1.5, 1), so doubling it gives the (3, 3, 2) expected
        // below. A fixed scale of 2 would fail.
        var detonation = new Detonation { spellData = new SpellData { anim = new SceneObject("Effect") { Transform = { LocalScale = new Vector3(1.5f, 1.5f, 1f) } } } };
        var hero = _battle.SpawnBlue(101, 0, 0);
        var square = new SpellPattern { _width = 3, _height = 3, _pattern = [1, 1, 1, 1, 1, 1, 1, 1, 1] };
        // The fifth of the nine entries is the middle of the 3 by 3 pattern. With 0 there, the
        // area surrounds the target cell but leaves it out.
        var ring = new SpellPattern { _width = 3, _height = 3, _pattern = [1, 1, 1, 1, 0, 1, 1, 1, 1] };

        // The cast still returns true when it shows nothing, so the return value does not tell
        // whether an effect was made.
        Assert.True(detonation.Cast(new Vector2(4, 2), hero.GetTilesByPattern(new Vector2(4, 2), ring)));
        Assert.Empty(Effects);
        Assert.True(detonation.Cast(new Vector2(4, 2), hero.GetTilesByPattern(new Vector2(4, 2), square)));
        var effect = Assert.Single(Effects);
        Assert.Equal(0.05f, effect.Transform.Position.X, 4);
        Assert.Equal(0.55f, effect.Transform.Position.Y, 4);
        Assert.Equal(5f, effect.Transform.Position.Z);
        Assert.Equal(new Vector3(3f, 3f, 2f), effect.Transform.LocalScale);
    }

    [Fact]
    public void A_plain_cast_shows_nothing_and_logs_and_an_empty_area_still_returns_true()
    {
        using var log = new LogCapture();
        var plain = new Spell { spellData = new SpellData { anim = new SceneObject("Effect") } };
        Assert.True(plain.Cast(new Vector2(1, 1), [_battle.Grid.cells[1, 1]]));
        // This Heal has no spellData. With an empty area the cast must finish without needing any.
        Assert.True(new Heal().Cast(Vector2.Zero, []));
        Assert.Empty(Effects);
        // Compares the whole log, so both the order and the absence of any further message are
        // checked.
        Assert.Equal(["Scripts.Battle.Spell::Cast", "Heal::Cast"], log.Messages);
        Assert.Throws<NotImplementedException>(() => new Heal().SpellAnimation());
        Assert.Throws<NotImplementedException>(() => new Detonation().SpellAnimation());
    }

    /// <summary>
    /// "+0" shows that the look follows the sign written in the text and not whether the number is
    /// above zero.
    /// </summary>
    [Theory]
    [InlineData("+0", true)]
    [InlineData("+7", true)]
    [InlineData("-1", false)]
    public void A_floating_text_takes_the_look_of_its_sign_and_logs_its_number(string text, bool positive)
    {
        using var log = new LogCapture();
        var floating = MakeFloatingText(text);
        // The text is set after the object was created, so a frame has to run before the label and
        // its colour are read.
        _battle.Game.RunFrames();
        var behaviour = floating.GetComponent<FloatText>()!;
        var label = behaviour.textMesh!;
        Assert.Equal(text, label.Text);
        Assert.Equal(positive ? behaviour.positiveMaterial : behaviour.negativeMaterial, label.Color);
        Assert.Contains(positive ? "True" : "False", log.Messages);
        // Parsing drops the plus sign: "+7" must be logged as "7", while "-1" stays "-1".
        Assert.Contains(int.Parse(text, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture), log.Messages);
    }

    [Fact]
    public void A_floating_text_is_gone_on_the_first_frame_past_its_lifespan()
    {
        var floating = MakeFloatingText("-3");
        // At 60 frames a second, 298 frames are 4.97 seconds and 302 are 5.03, so the two checks
        // close in on a lifespan of five seconds.
        _battle.Game.RunFrames(298);
        Assert.False(floating.IsDestroyed);
        _battle.Game.RunFrames(4);
        Assert.True(floating.IsDestroyed);
    }

    [Fact]
    public void An_effect_object_removes_itself_after_its_duration_and_says_so()
    {
        using var log = new LogCapture();
        var effect = _battle.Game.Engine.Instantiate(new SceneObject("Effect") { Components = { new NotifyAnimEnd() } });
        // Alive after 55 frames and gone after 65 puts the removal at about one second.
        _battle.Game.RunFrames(55);
        Assert.False(effect.IsDestroyed);
        _battle.Game.RunFrames(10);
        Assert.True(effect.IsDestroyed);
        Assert.Contains("DESTORYED ANIM", log.Messages);
    }

    [Fact]
    public void A_shipped_effect_made_by_a_cast_plays_its_frames_once_then_hides_and_is_gone_after_its_second()
    {
        var spell = _battle.Game.Engine.Resources.Load<SpellData>(SpellData.PathOf(9))!;
        var detonation = new Detonation { spellData = spell };
        var hero = _battle.SpawnBlue(101, 0, 0);
        detonation.Cast(new Vector2(4, 2), hero.GetTilesByPattern(new Vector2(4, 2), spell.attackPattern!));
        var effect = Assert.Single(Effects);
        var player = effect.GetComponent<SpellEffectPlayer>()!;
        var sprite = effect.GetComponent<Platform.Rendering.SpriteRenderer>()!;
        _battle.Game.RunFrames();

        var shown = new List<Platform.Resources.Picture?>();
        // A negative FrameIndex ends the playback. A picture is noted only when it differs from
        // the last one noted, so one that stays up for several game frames counts once.
        while (player.FrameIndex >= 0 && shown.Count < 200)
        {
            Assert.Equal(1f, sprite.Color.a);
            if (shown.Count == 0 || shown[^1] != sprite.Picture)
            {
                shown.Add(sprite.Picture);
            }

            _battle.Game.RunFrames();
        }

        Assert.Equal(Enumerable.Range(0, player.frameCount).Select(i => _battle.Game.Engine.Resources.Load<Platform.Resources.Picture>(player.FramePath(i))), shown);
        // Hiding and removal are separate steps: the sprite is fully transparent here while its
        // object still exists.
        Assert.Equal(0f, sprite.Color.a);
        Assert.False(effect.IsDestroyed);
        _battle.Game.RunFrames(60);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_spell_templates_carry_their_behaviour_in_a_holder()
    {
        var store = _battle.Game.Engine.Resources;
        // IsType demands the exact type, so a more derived spell in the plain template would fail.
        Assert.IsType<Spell>(store.Load<SceneObject>("Prefabs/Spells/Plain")!.GetComponent<SpellHolder>()!.spell);
        Assert.IsType<Heal>(store.Load<SceneObject>("Prefabs/Spells/Heal")!.GetComponent<SpellHolder>()!.spell);
        Assert.IsType<Detonation>(store.Load<SceneObject>("Prefabs/Spells/Detonation")!.GetComponent<SpellHolder>()!.spell);
    }

    private SceneObject MakeFloatingText(string text)
    {
        var template = _battle.Game.Engine.Resources.Load<SceneObject>("Prefabs/UI/Misc/Floating Text")!;
        var floating = _battle.Game.Engine.Instantiate(template, _battle.Battle.SceneObject);
        // Sets the text on the copy, so the loaded template keeps its own.
        floating.GetComponent<FloatText>()!.text = text;
        return floating;
    }
}
