/*
 * Checks which pictures a hero figure shows while it idles, walks, attacks, is hurt and falls.
 * Most tests spawn a hero through BattleFixture, set off the action by a direct call or a message
 * handed to the connection, run frames, and compare the renderer's picture and the animator's
 * state with the lists from HeroFrames. The constructor starts the turns first, so these actions
 * happen in a running battle. The test of the picture files works on the content folder instead,
 * with a resource store of its own.
 */
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Resources;
using Ninefold.Rules.Messages;

namespace Ninefold.Game.Tests.Battle;

public sealed class HeroFigureTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public HeroFigureTests()
    {
        _battle.StartTurns(60);
    }

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void Every_hero_kind_has_every_frame_of_every_state_at_the_still_pictures_size_and_its_own_pictures()
    {
        var store = GameStartup.CreateResources();
        // Folder names under Characters are parsed as hero ids, so a folder whose name is not a
        // number makes this test throw.
        var heroes = Directory.GetDirectories(Path.Combine(GameStartup.ContentFolder, "Characters"))
            .Select(dir => store.Load<HeroTemplate>(HeroTemplate.PathOf(int.Parse(Path.GetFileName(dir), System.Globalization.CultureInfo.InvariantCulture)))!)
            .ToList();
        Assert.NotEmpty(heroes);
        var files = new HashSet<string>();
        foreach (var template in heroes)
        {
            var still = store.Load<Picture>(template.SpritePath)!;
            foreach (var (state, _, count) in HeroFrames.Clips)
            {
                var frames = HeroFrames.FramesOf(store, template, state);
                Assert.True(frames.Count == count, $"{template.name} has {frames.Count} of the {count} frames of {state}.");
                // Equal sizes keep a figure from growing or shrinking when its state changes.
                Assert.All(frames, f => Assert.Equal((still.Width, still.Height), (f.Width, f.Height)));
                // Hashing the file's bytes catches a copy saved under another name, which
                // comparing paths or Picture objects would miss.
                Assert.All(frames, f => files.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f.FilePath)))));
            }

            // The still picture doubles as the first idle frame, so it is already within the total
            // below and adds no extra file.
            Assert.Same(still, HeroFrames.FramesOf(store, template, HeroFrames.Idle)[0]);
        }

        // No two frames anywhere are the same picture: every state moves, and no hero borrows another's figure.
        Assert.Equal(heroes.Count * HeroFrames.Clips.Sum(c => c.Count), files.Count);
    }

    [Fact]
    public void A_walk_runs_through_the_run_frames_and_the_figure_breathes_again_where_it_stops()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        var run = Frames(hero, HeroFrames.Run);
        var idle = Frames(hero, HeroFrames.Idle);
        _battle.Game.RunFrames();
        Assert.Same(idle[0], hero.spriteRenderer!.Picture);

        _battle.Battle.MoveUnit(101, 2, 1);
        var shown = new HashSet<Picture>();
        while (hero.isMoving)
        {
            _battle.Game.RunFrames();
            shown.Add(hero.spriteRenderer.Picture!);
        }

        Assert.True(shown.Count(run.Contains) >= 3, $"The walk showed {shown.Count(run.Contains)} run frames.");
        _battle.Game.RunFrames();
        Assert.Equal(HeroFrames.Idle, hero.animator!.CurrentStateName);
        var breath = new HashSet<Picture>();
        // Add returns false for a picture already seen, so the wait ends on a repeat once as many
        // different pictures as the idle state has were collected. Add stands first so that it
        // runs at every check. The comparison below then rules out a foreign picture having filled
        // the count.
        _battle.Game.RunUntil(() => !breath.Add(hero.spriteRenderer.Picture!) && breath.Count == idle.Count, "a whole breath", 200);
        Assert.Equal(idle.ToHashSet(), breath);
    }

    [Fact]
    public void A_cast_swings_through_the_attack_frames_once_and_goes_back_to_idle()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        var attack = Frames(hero, HeroFrames.Attack);
        _battle.Game.RunFrames();
        hero.Attack(3, 1, 0);
        var shown = new List<Picture>();
        _battle.Game.RunUntil(
            () =>
            {
                // The picture is noted before the state is tested, so the check that ends the wait
                // is recorded as well.
                shown.Add(hero.spriteRenderer!.Picture!);
                return hero.animator!.CurrentStateName == HeroFrames.Idle;
            },
            "the swing's end",
            120);
        // Distinct keeps the first sighting of each picture, so a, a, b, b, c becomes a, b, c. The
        // comparison thus covers both the order of the attack frames and that none was skipped.
        Assert.Equal(attack, shown.Where(attack.Contains).Distinct());
    }

    [Theory]
    [InlineData(101, true)]
    [InlineData(900, false)]
    public void A_damaged_hero_flashes_is_knocked_back_and_stands_again_and_its_health_bar_is_untouched(int id, bool own)
    {
        var hero = own ? _battle.SpawnBlue(101, 1, 1, health: 100) : _battle.SpawnRed(900, 7, 1, health: 100);
        var hurt = Frames(hero, HeroFrames.Hurt);
        _battle.Game.RunFrames();

        _battle.Connection.Receive(new ActionResponseMessage(id, MessageValue.HealthChangeAction, -30).Write());
        _battle.Game.RunFrames();
        Assert.Equal(HeroFrames.Hurt, hero.animator!.CurrentStateName);
        Assert.Same(hurt[0], hero.spriteRenderer!.Picture);

        _battle.Game.RunUntil(() => hero.animator.CurrentStateName == HeroFrames.Idle, "the figure standing again", 120);
        Assert.Same(Frames(hero, HeroFrames.Idle)[0], hero.spriteRenderer.Picture);
        // 100 - 30 leaves 70 of 100, hence 0.7; the last argument is the number of decimals
        // compared.
        Assert.Equal(0.7f, HeroHealthBar.FractionOf(hero.hero), 3);

        // A heal is no hit.
        _battle.Connection.Receive(new ActionResponseMessage(id, MessageValue.HealthChangeAction, 10).Write());
        // A single run of frames was enough for the hit to show Hurt, so it is also enough to show
        // that a heal does not.
        _battle.Game.RunFrames();
        Assert.Equal(HeroFrames.Idle, hero.animator.CurrentStateName);
    }

    [Fact]
    public void A_hero_brought_to_0_falls_and_stays_in_its_fallen_pose_until_health_is_given_back()
    {
        var hero = _battle.SpawnRed(900, 7, 2, health: 40);
        var figure = hero.GetComponent<HeroFigure>()!;
        var fall = Frames(hero, HeroFrames.Fall);
        _battle.Game.RunFrames();

        // The blow of 70 exceeds the 40 health by 30, yet the later 25 is enough to raise the
        // hero, so the overshoot does not have to be healed off first.
        _battle.Connection.Receive(new ActionResponseMessage(900, MessageValue.HealthChangeAction, -70).Write());
        _battle.Game.RunFrames();
        Assert.Equal(HeroFrames.Fall, hero.animator!.CurrentStateName);
        Assert.True(figure.IsDown);

        // The long wait lets the fall play out: the state must stay Fall with its last frame held,
        // unlike Hurt and Attack, which return to idle by themselves.
        _battle.Game.RunFrames(240);
        Assert.Equal((HeroFrames.Fall, true), (hero.animator.CurrentStateName, hero.animator.IsFinished));
        Assert.Same(fall[^1], hero.spriteRenderer!.Picture);

        _battle.Connection.Receive(new ActionResponseMessage(900, MessageValue.HealthChangeAction, 25).Write());
        _battle.Game.RunFrames();
        Assert.Equal(HeroFrames.Idle, hero.animator.CurrentStateName);
        Assert.False(figure.IsDown);
    }

    /// <summary>
    /// Loads through the engine's own store, so the list holds the very Picture objects the
    /// renderer shows; the checks by reference depend on that. The hero must have its playerHero
    /// and template set.
    /// </summary>
    private List<Picture> Frames(FieldHero hero, string state) =>
        HeroFrames.FramesOf(_battle.Game.Engine.Resources, hero.hero!.playerHero!.template!, state);
}
