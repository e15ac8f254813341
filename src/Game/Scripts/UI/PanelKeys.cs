using Ninefold.Platform.Input;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The keyboard rules of the panels: Enter or Space presses the topmost message box's first button and Esc its cancel
/// (or closes it); otherwise Esc closes the topmost panel that is not the main one, and Tab with no field focused
/// gives the keyboard to the topmost panel's first input field (a focused field passes it on to the next itself). While a box is up no field has the keyboard, so a key meant for the box does not
/// also reach the field below; the field gets it back when the box is gone.
/// </summary>
public sealed class PanelKeys
{
    private const int Space = ' ';

    private InputField? focusBeforeBox;

    /// <summary>Reads this frame's keys for the manager's panels.</summary>
    public void Step(UIManager manager, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        var top = manager.TopmostPanel();
        if (top is MessageBox box)
        {
            if (engine.Pointer.Focused is InputField field)
            {
                focusBeforeBox = field;
                engine.Pointer.Focus(null);
            }

            if (input.WasKeyPressed(Key.Enter) || input.CharactersTyped.Contains(Space))
            {
                box.PressFirst();
            }
            else if (input.WasKeyPressed(Key.Escape))
            {
                box.PressCancel();
            }

            return;
        }

        if (top is LoadingBox)
        {
            return;
        }

        if (focusBeforeBox != null)
        {
            if (focusBeforeBox.IsActiveAndEnabled && engine.Pointer.Focused == null)
            {
                focusBeforeBox.Focus();
            }

            focusBeforeBox = null;
        }

        // The end-of-game panel is the way out of a battle: it goes only by its own button.
        if (input.WasKeyPressed(Key.Escape) && top != null && top != manager.currentMain && top is not EndOfGamePvE)
        {
            manager.ClosePanel(top);
            return;
        }

        // A focused field passes the keyboard on itself; from none, Tab starts at the topmost panel's first field.
        if (input.WasKeyPressed(Key.Tab) && top != null && engine.Pointer.Focused is not InputField)
        {
            FocusNextField(top.SceneObject, engine);
        }
    }

    private static void FocusNextField(SceneObject panel, Engine engine)
    {
        var fields = panel.GetComponentsInChildren<InputField>().Where(f => f.IsActiveAndEnabled).ToList();
        if (fields.Count == 0)
        {
            return;
        }

        var current = engine.Pointer.Focused is InputField focused ? fields.IndexOf(focused) : -1;
        fields[(current + 1) % fields.Count].FocusByKey();
    }
}
