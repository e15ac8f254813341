using System.Collections;
using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The drawn side of one <see cref="Hero"/>: places its figure on the grid, walks it along a confirmed move on a path
/// from its own cell, plays a confirmed cast, greys it out once it has moved and attacked within a turn, shows the
/// player's previews and sends the player's requests in the player's own turn. It never decides an outcome: moves and
/// casts are shown only when the server sends them back.
/// </summary>
public sealed class FieldHero : Component
{
    /// <summary>The speed of a one-step walk and the speed at rest, in cells per second.</summary>
    public const float WalkSpeed = 5f;

    /// <summary>The speed of a walk of two or more steps, in cells per second.</summary>
    public const float LongWalkSpeed = 7.5f;

    /// <summary>The store path of the plain shadow.</summary>
    public const string ShadowPath = "Battlefield/Shadows/shadow";

    /// <summary>The hero it shows.</summary>
    public Hero? hero;

    /// <summary>World x of grid column 0.</summary>
    public float x_offset_fixed = -7.35f;

    /// <summary>World y of grid row 0.</summary>
    public float y_offset_fixed = -2.45f;

    /// <summary>World units per grid column.</summary>
    public float x_offset_multi = 1.85f;

    /// <summary>World units per grid row.</summary>
    public float y_offset_multi = 1.5f;

    /// <summary>The hero has cast a spell this turn.</summary>
    public bool hasAttacked;

    /// <summary>The hero has moved this turn.</summary>
    public bool hasMoved;

    /// <summary>A walk is in progress.</summary>
    public bool isMoving;

    /// <summary>The cells still to reach on the current walk, nearest on top.</summary>
    public Stack<Vector3> waypoints = new();

    /// <summary>The whole path of the current walk, start cell included; only its size is read.</summary>
    public Stack<Vector3> totalWaypoints = new();

    /// <summary>The cell the walk is heading for now.</summary>
    public Vector3 target;

    /// <summary>Walking speed in cells per second.</summary>
    public float moveSpeed = WalkSpeed;

    /// <summary>Not used.</summary>
    public float blurAmount;

    /// <summary>True while walking; not read.</summary>
    public bool blurActive;

    /// <summary>Not used.</summary>
    public Material? material;

    /// <summary>The figure's picture.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The figure's animations.</summary>
    public Animator? animator;

    private ReachSearch? _reach;
    private Map? _reachGrid;
    private Func<GridPoint, bool>? _isWalkable;

    private static BattleManager Battle => BattleManager.Instance ?? throw new InvalidOperationException("No battle screen is open.");

    private static Map Grid => Battle.battleMap ?? throw new InvalidOperationException("The battle screen has no grid yet.");

    private Hero OwnHero => hero ?? throw new InvalidOperationException("The field hero has no hero.");

    private bool IsLocalSide => BattleManager.Instance is { } battle && hero?.Team == battle.myTeam;

    /// <summary>Finds the picture and animations.</summary>
    protected override void Awake()
    {
        LookUpSprite();
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    /// <summary>Gives the figure its shadow, by the rarity of the hero the spawner has set by now.</summary>
    protected override void Start()
    {
        if (Engine is not { } engine || engine.Resources.Load<SceneObject>(ShadowPath) is not { } shadowTemplate)
        {
            return;
        }

        var shadow = engine.Instantiate(shadowTemplate, SceneObject);
        var shadowPath = hero?.playerHero?.template?.rarity switch
        {
            Rarity.RED => "Battlefield/Shadows/shadow_red",
            Rarity.GOLD => "Battlefield/Shadows/shadow_gold",
            _ => "Battlefield/Shadows/shadow_plain",
        };
        if (shadow.GetComponent<SpriteRenderer>() is { } shadowSprite
            && engine.Resources.Load<Picture>(shadowPath) is { } picture)
        {
            shadowSprite.Picture = picture;
        }
    }

    /// <summary>Sets the hero's location and places the figure there, drawn in order 99 minus the row (halves to even).</summary>
    public void SetPosition(float x, float y)
    {
        OwnHero.location = new Vector2(x, y);
        Place(x, y);
    }

    /// <summary>Places the figure at the hero's current location.</summary>
    public void SetToCurrentPosition() => Place(OwnHero.location.X, OwnHero.location.Y);

    /// <summary>Sets the picture's grey amount: 0 full colour, 1 grey.</summary>
    public void SetGrayScale(float value) => LookUpSprite()?.Material.SetFloat(Material.GrayscaleAmount, value);

    /// <summary>
    /// Greys the figure (or gives its colour back) after a delay, by whether it has both moved and attacked; a turn that
    /// changes during the delay cancels it.
    /// </summary>
    public void CheckState(int seconds) => StartRoutine(grayscale(hasAttacked && hasMoved, seconds, BattleManager.Instance?.TurnChanges));

    /// <summary>
    /// Walks the hero to a cell along the shortest path the shared reach search finds from its own cell, or straight
    /// there when no path is free; the walk ends on the cell. A walk of the local side holds the clicks until it ends.
    /// </summary>
    public void Move(int x, int y)
    {
        // A walking hero holds the cell its walk ends on from the walk's first step, not the one it is passing.
        var held = isMoving && totalWaypoints.Count > 0 ? totalWaypoints.Last() : new Vector3(OwnHero.location, 0f);
        totalWaypoints = new Stack<Vector3>();
        waypoints = new Stack<Vector3>();
        var grid = Grid;
        var from = GridPoint.FromPosition(OwnHero.location.X, OwnHero.location.Y);
        var to = new GridPoint(x, y);

        // The path is searched before the hero leaves its cell: the search enters only free cells, the target too.
        var path = SearchReach(grid, from, grid.width * grid.height).PathTo(to);
        if (path.Count == 0)
        {
            path.Add(to);
        }

        grid.RemoveUnit(new Vector2(held.X, held.Y));
        grid.AddUnit(OwnHero, to);
        for (var i = path.Count - 1; i >= -1; i--)
        {
            var cell = i >= 0 ? path[i] : from;
            var point = new Vector3(cell.X, cell.Y, 0f);
            totalWaypoints.Push(point);
            waypoints.Push(point);
        }

        isMoving = true;
        animator?.SetBool("Run", true);
        target = waypoints.Pop();
        hasMoved = true;
        CheckState(1);
        if (IsLocalSide)
        {
            Battle.currentState = TileObjState.Pending;
        }
    }

    /// <summary>Casts the hero's spell of that id at a cell: the attack animation, then the spell's effect.</summary>
    public void Attack(int id, int x, int y)
    {
        foreach (var spell in OwnHero.playerHero?.spellData ?? [])
        {
            if (spell == null || spell.ID != id)
            {
                continue;
            }

            animator?.Play("Attack");
            var holder = spell.prefab?.GetComponent<SpellHolder>()
                ?? throw new InvalidOperationException($"The spell {spell.ID} has no spell holder on its template object.");
            var behaviour = holder.spell ?? throw new InvalidOperationException($"The spell holder of spell {spell.ID} has no spell.");
            behaviour.spellData = spell;
            var target = new Vector2(x, y);
            behaviour.Cast(target, GetTilesByPattern(target, spell.attackPattern!));
            hasAttacked = true;
            CheckState(1);
            return;
        }
    }

    /// <summary>Clears the highlights and makes this the selected hero.</summary>
    public void Select()
    {
        Grid.ClearColor();
        Battle.selectedHero = this;
    }

    /// <summary>Shows the cells the hero can walk to.</summary>
    public void WantToMove()
    {
        var grid = Grid;
        grid.ClearColor();
        Battle.currentState = TileObjState.Moving;
        Battle.selectedHero = this;
        var reach = GetWalkableTiles(OwnHero.Stats.movement);
        grid.WalkingTiles([.. reach.Select(t => t.coordinate)]);
    }

    /// <summary>Shows a spell's range around the hero and makes it the active spell.</summary>
    public void WantToAttack(SpellData? spell)
    {
        var grid = Grid;
        grid.ClearColor();
        var battle = Battle;
        battle.currentState = TileObjState.Attacking;
        battle.selectedHero = this;
        battle.activeSpell = spell;
        var range = GetTilesByPattern(OwnHero.location, spell?.rangePattern ?? throw new InvalidOperationException("The spell has no range pattern."));
        grid.RangeTiles([.. range.Select(t => t.coordinate)]);
    }

    /// <summary>Shows the active spell's range and, over it, its strike area around a cell.</summary>
    public void SpellPreview(Vector2 location)
    {
        var spell = Battle.activeSpell ?? throw new InvalidOperationException("No spell is being aimed.");
        WantToAttack(spell);
        var area = GetTilesByPattern(location, spell.attackPattern ?? throw new InvalidOperationException("The spell has no strike pattern."));
        Grid.AttackingTiles([.. area.Select(t => t.coordinate)]);
    }

    /// <summary>Asks the server to move the hero to a cell; sends nothing while it is not the player's turn.</summary>
    public void MoveReq(int x, int y)
    {
        if (Battle.IsMyTurn)
        {
            ClientSend.MoveUnit(OwnHero.ID, x, y);
        }
    }

    /// <summary>Asks the server to cast a spell of the hero at a cell; sends nothing while it is not the player's turn.</summary>
    public void AttackReq(int spellId, int x, int y)
    {
        if (Battle.IsMyTurn)
        {
            ClientSend.Attack(OwnHero.ID, spellId, x, y);
        }
    }

    /// <summary>
    /// The cells the hero can walk to in at most <paramref name="distance"/> steps, in breadth-first order with a cell
    /// listed once for each cell that reached it; leaves the search marks, parent links and distances on the cells.
    /// </summary>
    public List<Tile> GetWalkableTiles(int distance)
    {
        var grid = Grid;
        grid.ResetVisited();
        var start = grid.GetTileByCoordinate(OwnHero.location);
        start.distance = 0;
        var reach = SearchReach(grid, start.coordinate, distance);
        start.visited = true;
        var cells = reach.Cells;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var tile = grid.cells[cell.X, cell.Y];
            tile.visited = true;
            tile.distance = reach.DistanceOf(cell) ?? 0;
            tile.parent = reach.ParentOf(cell) is { } parent ? grid.cells[parent.X, parent.Y] : null;
        }

        return [.. reach.Cells.Select(cell => grid.cells[cell.X, cell.Y])];
    }

    // The hero's own searcher: its result is read at once by the caller, before this hero searches again.
    private ReachResult SearchReach(Map grid, GridPoint from, int limit)
    {
        if (_reach == null || _reach.Grid != grid.Size)
        {
            _reach = new ReachSearch(grid.Size);
        }

        _reachGrid = grid;
        _isWalkable ??= cell => _reachGrid!.cells[cell.X, cell.Y].isWalkable();
        return _reach.Search(from, limit, _isWalkable);
    }

    /// <summary>The grid cells under a pattern's member cells laid around a centre; cells off the grid are left out.</summary>
    public List<Tile> GetTilesByPattern(Vector2 center, SpellPattern pattern)
    {
        var grid = Grid;
        return [.. PatternOverlay.Cells(grid.Size, center.X, center.Y, pattern).Select(cell => grid.cells[cell.X, cell.Y])];
    }

    /// <summary>Walks toward the next waypoint.</summary>
    protected override void Update()
    {
        if (!isMoving)
        {
            return;
        }

        blurActive = true;
        if (totalWaypoints.Count >= 3)
        {
            moveSpeed = LongWalkSpeed;
        }

        var from = new Vector3(OwnHero.location.X, OwnHero.location.Y, 0f);
        var p = MoveTowards(from, target, Time.DeltaTime * moveSpeed);
        if (MathF.Abs(p.X - target.X) <= 0.01f && MathF.Abs(p.Y - target.Y) <= 0.01f)
        {
            var reached = target;
            if (waypoints.Count > 0)
            {
                target = waypoints.Pop();
            }
            else
            {
                StopWalk();
                SettleTheClicks();
            }

            SetPosition(reached.X, reached.Y);
            return;
        }

        SetPosition(p.X, p.Y);
    }

    /// <summary>Ends a walk where the figure stands now, leaving the clicks as they are.</summary>
    public void StopWalk()
    {
        blurActive = false;
        isMoving = false;
        waypoints.Clear();
        totalWaypoints = new Stack<Vector3>();
        moveSpeed = WalkSpeed;
        animator?.SetBool("Run", false);
    }

    // The walk's end frees the clicks it held and selects the walker, unless the player has chosen something meanwhile
    // (an aim taken while the hero walked, a new turn) or the screen has closed. An opponent's walk holds no clicks and
    // selects nobody.
    private void SettleTheClicks()
    {
        if (!IsLocalSide || BattleManager.Instance is not { currentState: TileObjState.Pending } battle)
        {
            return;
        }

        battle.currentState = TileObjState.None;
        if (!hasAttacked)
        {
            battle.selectedHero = this;
        }
    }

    private IEnumerator grayscale(bool active, int seconds, int? turn)
    {
        yield return new WaitForSeconds(seconds);
        if (BattleManager.Instance?.TurnChanges != turn)
        {
            yield break;
        }

        SetGrayScale(active ? 1f : 0f);
        if (animator != null)
        {
            animator.Speed = active ? 0.01f : 1f;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 goal, float maxStep)
    {
        var delta = goal - current;
        var length = delta.Length();
        return length <= maxStep || length == 0f ? goal : current + (delta / length * maxStep);
    }

    private void Place(float x, float y)
    {
        Transform.Position = new Vector3((x * x_offset_multi) + x_offset_fixed, (y * y_offset_multi) + y_offset_fixed, 5f);
        if (LookUpSprite() is { } sprite)
        {
            sprite.SortingOrder = 99 - (int)MathF.Round(y, MidpointRounding.ToEven);
        }
    }

    private SpriteRenderer? LookUpSprite() => spriteRenderer ??= SceneObject.GetComponent<SpriteRenderer>() ?? SceneObject.GetComponentInChildren<SpriteRenderer>(true);
}
