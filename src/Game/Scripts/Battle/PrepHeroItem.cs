using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// A hero card: shows a hero's thumbnail, type and rarity, and while draggable carries a figure of the hero under the
/// pointer; a drop asks the open battle for a placement, or raises the client's hero-list drag event when no battle is open.
/// </summary>
public sealed class PrepHeroItem : Component, IDragHandler, IEndDragHandler
{
    /// <summary>The figure that follows the pointer while the card is dragged.</summary>
    public SceneObject? dragSprite;

    /// <summary>The dimming layer.</summary>
    public Image? disabledLayer;

    /// <summary>The hero the card shows.</summary>
    public PlayerHero? hero;

    /// <summary>The card may be dragged.</summary>
    public bool canDrag;

    /// <summary>Keep the level child visible.</summary>
    public bool showLevel;

    /// <summary>The card is dimmed and cannot be dragged.</summary>
    public bool disabled;

    /// <summary>Shows the card's hero when it was set before the first frame.</summary>
    protected override void Start()
    {
        if (hero != null)
        {
            SetupImages();
        }
    }

    /// <summary>Shows the card's hero's template.</summary>
    public void SetupImages() => SetupImagesByHeroData(hero?.template);

    /// <summary>Shows a hero template, whatever the card's hero is.</summary>
    public void SetupImagesByHeroData(HeroTemplate? _heroData)
    {
        if (_heroData == null || Engine is not { } engine)
        {
            return;
        }

        if (SceneObject.Find("Thumbnail")?.GetComponent<Image>() is { } thumbnail)
        {
            thumbnail.Picture = engine.Resources.Load<Picture>(_heroData.ThumbPath);
        }

        if (SceneObject.Find("Type")?.GetComponent<Image>() is { } type)
        {
            type.Picture = engine.Resources.Load<Picture>(_heroData.TypeIconPath);
        }

        if (SceneObject.Find("RankBorder")?.GetComponent<Image>() is { } border)
        {
            border.Picture = engine.Resources.Load<Picture>(MathExt.RarityBorderPath(_heroData.rarity));
            border.Color = MathExt.getColorByRarity(_heroData.rarity);
        }

        if (!showLevel)
        {
            SceneObject.Find("Level")?.SetActive(false);
        }

        disabledLayer = SceneObject.Find("DisableTrigger")?.GetComponent<Image>();
    }

    /// <summary>Dims the card (black at half opacity) or clears the dimming.</summary>
    public void SetDisabled(bool _disabled)
    {
        disabled = _disabled;
        if (disabledLayer != null)
        {
            disabledLayer.Color = new Color(0f, 0f, 0f, _disabled ? 0.5f : 0f);
        }
    }

    /// <summary>Makes the dragged figure on the first move and keeps it under the pointer.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (disabled || !canDrag || Engine is not { } engine)
        {
            return;
        }

        if (dragSprite == null)
        {
            var template = hero?.template ?? throw new InvalidOperationException("A dragged card has no hero template.");
            var figure = template.overwriteGameObject
                ?? throw new InvalidOperationException($"The hero template {template.id} has no figure of its own to drag.");
            dragSprite = engine.Instantiate(figure);
            if (dragSprite.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Picture = engine.Resources.Load<Picture>(template.SpritePath) ?? sprite.Picture;
                sprite.FlipX = true;
                sprite.SortingOrder = 999;
            }

            if (dragSprite.GetComponent<HeroFigure>() is { } look)
            {
                look.Template = template;
            }

            dragSprite.Transform.LocalScale -= new Vector3(0.5f, 0.5f, 0f);
            dragSprite.GetComponent<Animator>()?.SetBool("Grabbed", true);
        }

        var point = Map.PointerWorld(engine);
        dragSprite.Transform.Position = new Vector3(point.X, point.Y - 0.5f, 5f);
    }

    /// <summary>Drops the figure and asks for a placement where it was dropped.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (disabled || !canDrag || Engine is not { } engine)
        {
            return;
        }

        var world = Map.PointerWorld(engine);
        var point = world with { Z = 5f };
        if (dragSprite == null)
        {
            return;
        }

        Destroy(dragSprite);
        dragSprite = null;
        if (BattleManager.Instance is { } battle)
        {
            battle.SendSetPrepHero(hero!, point, null, TeamID.NEUTRAL);
        }
        else
        {
            Client.Instance?.OnHeroListDrag(hero!, point);
        }
    }
}
