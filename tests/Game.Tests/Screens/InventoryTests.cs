/*
 * Checks the inventory grid and the item details panel by driving a headless game through
 * ScreenFixture. A test first feeds in items or heroes as server messages and then opens a panel,
 * because the grid shows the data held when it opened. From there it reads widget values directly,
 * or clicks, and looks at the details panels and sent messages that follow.
 */
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Rules;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Screens;

public sealed class InventoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly ScreenFixture _screen = new();

    public void Dispose() => _screen.Dispose();

    private static ItemPortrait[] Cells(Inventory inventory) => [.. inventory.inventoryScrolLView!.Children.Select(c => c.GetComponent<ItemPortrait>()!)];

    /// <summary>
    /// Searches the scene again on each read, so a test sees the panels present at that moment;
    /// keep a result in a local to follow one panel through a change.
    /// </summary>
    private ItemDetails[] Details => [.. _screen.Game.Scene.FindAll<ItemDetails>()];

    [Fact]
    public void The_grid_has_a_cell_per_item_with_its_picture_quantity_and_rarity_and_no_type_icon()
    {
        _screen.Items((2, 5), (6, 1));
        var cells = Cells(_screen.Open<Inventory>("UIInventory"));

        Assert.Equal([2, 6], cells.Select(c => c.itemData!.ID));
        Assert.Equal(["5", "1"], cells.Select(c => c.go_itemQuantity!.Text));
        Assert.Equal([MathExt.getColorByRarity(Rarity.PURPLE), MathExt.getColorByRarity(Rarity.GOLD)], cells.Select(c => c.go_itemBorder!.Color));
        Assert.All(cells, c => Assert.Same(c.itemData!.Image, c.go_itemThumb!.Picture));
        Assert.All(cells, c => Assert.False(c.go_itemType!.SceneObject.ActiveSelf));
        // Single fails unless exactly one child of the cell carries an ItemHolder, and that holder
        // must lead to the same item data object, not an equal one.
        Assert.All(cells, c => Assert.Same(c.itemData, c.SceneObject.Children.Select(o => o.GetComponent<ItemHolder>()).Single(h => h != null)!.item!.itemData));
    }

    [Fact]
    public void An_empty_inventory_gives_an_empty_grid()
    {
        _screen.Items();
        Assert.Empty(Cells(_screen.Open<Inventory>("UIInventory")));
    }

    [Fact]
    public void A_cell_clicked_twice_opens_two_details_of_its_item_on_top_and_logs_the_name()
    {
        _screen.Items((1, 2));
        var inventory = _screen.Open<Inventory>("UIInventory");
        using var log = new LogCapture();

        _screen.Click(Cells(inventory)[0].SceneObject);
        _screen.Game.RunFrames();
        var first = Assert.Single(Details);
        Assert.Equal(("Minor Tonic", "Restores a little health after a fight."), (first.itemName!.Text, first.itemDescription!.Text));
        Assert.Equal("2", first.itemPortrait!.go_itemQuantity!.Text);
        Assert.True(first.useBtn!.SceneObject.ActiveSelf);

        // The open details cover the grid; the cell's button is pressed as a second click on it would.
        Cells(inventory)[0].itemAction!.Click();
        _screen.Game.RunFrames();

        Assert.Equal(2, Details.Length);
        // Skip(1) passes over the panel that was open before the inventory; what remains must be
        // the inventory followed by both details.
        Assert.Equal([inventory, .. Details], _screen.Game.Manager.openPanels.Skip(1));
        Assert.Equal(2, log.Lines.Count(l => l == (LogLevel.Debug, "Clicked on: Minor Tonic")));
    }

    [Fact]
    public void Each_use_click_sends_UseItem_with_qty_1_the_panel_stays_and_the_grid_keeps_the_quantity_it_opened_with()
    {
        _screen.Items((3, 2));
        var inventory = _screen.Open<Inventory>("UIInventory");
        _screen.Click(Cells(inventory)[0].SceneObject);
        _screen.Game.RunFrames();
        var details = Assert.Single(Details);
        _screen.ClearSent();

        for (var i = 0; i < 3; i++)
        {
            _screen.Click(details.useBtn!.SceneObject);
        }

        // The expected text comes from the message type's own Write, so the test follows the wire
        // format and pins only the content: item 3, quantity 1, three times.
        var use = new UseItemRequest(3, 1).Write();
        Assert.Equal([use, use, use], _screen.Sent);
        Assert.False(details.IsDestroyed);
        // Plays a server update with one piece left. The open grid keeps showing 2, so this has to
        // come after Open to prove anything.
        _screen.Items((3, 1));
        _screen.Game.RunFrames();
        Assert.Equal("2", Cells(inventory)[0].go_itemQuantity!.Text);
    }

    [Fact]
    public void An_item_with_the_plain_behaviour_sends_nothing_and_closing_the_details_leaves_the_inventory()
    {
        _screen.Items((4, 1));
        var inventory = _screen.Open<Inventory>("UIInventory");
        _screen.Click(Cells(inventory)[0].SceneObject);
        _screen.Game.RunFrames();
        var details = Assert.Single(Details);
        _screen.ClearSent();

        _screen.Click(details.useBtn!.SceneObject);
        Assert.Empty(_screen.Sent);

        _screen.Click(details.closeBtn!.SceneObject);
        Assert.True(details.IsDestroyed);
        Assert.False(inventory.IsDestroyed);
        _screen.Click(inventory.closeBtn!.SceneObject);
        Assert.True(inventory.IsDestroyed);
    }

    [Fact]
    public void Details_of_a_hero_show_its_template_and_hide_the_use_button()
    {
        _screen.Heroes((101, 6, 1));
        // Opened without the fixture's Open, which runs a frame before it returns: heroData has to
        // be set before that frame.
        var details = _screen.Game.Manager.OpenPanel("UIItemDetails", false).GetComponent<ItemDetails>()!;
        var template = _screen.Game.Client.me!.heroes![0].template!;
        details.heroData = template;
        _screen.Game.RunFrames();

        Assert.Equal((template.name, template.description), (details.itemName!.Text, details.itemDescription!.Text));
        Assert.False(details.useBtn!.SceneObject.ActiveSelf);
        Assert.Equal(MathExt.getColorByRarity(Rarity.RED), details.itemPortrait!.go_itemBorder!.Color);
        Assert.False(details.itemPortrait.go_itemQuantity!.SceneObject.ActiveSelf);
    }
}
