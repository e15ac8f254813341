using System.Globalization;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Items;

/// <summary>The object of a potion kind: an item holder whose behaviour asks the server to use that potion.</summary>
public sealed class PotionTemplate(int itemId) : ITemplate
{
    /// <summary>The item ids that are potions.</summary>
    public static readonly int[] PotionIds = [1, 2, 3];

    /// <inheritdoc />
    public string Path => string.Create(CultureInfo.InvariantCulture, $"Prefabs/Items/Potion{itemId}");

    /// <inheritdoc />
    public SceneObject Build()
    {
        var use = new DevTest { id = itemId };
        return new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Potion{itemId}"))
        {
            Components = { use, new ItemHolder { item = use } },
        };
    }
}
