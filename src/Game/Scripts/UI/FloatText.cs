using System.Globalization;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>A number over a hero that shows a health change and removes itself after its lifespan.</summary>
public sealed class FloatText : Component
{
    /// <summary>Seconds before the object removes itself.</summary>
    public float lifespan = 5f;

    /// <summary>The number to show, a whole number with an optional sign; set by the maker before the first frame.</summary>
    public string text = string.Empty;

    /// <summary>The label that shows the number.</summary>
    public TextLabel? textMesh;

    /// <summary>The look of a number of 0 or more.</summary>
    public Color positiveMaterial = new(0.35f, 0.9f, 0.35f);

    /// <summary>The look of a negative number.</summary>
    public Color negativeMaterial = new(0.95f, 0.25f, 0.2f);

    /// <summary>The glow behind the number, which takes the picture of the number's sign.</summary>
    public Image? glow;

    /// <summary>The glow's picture for a number of 0 or more.</summary>
    public string positiveGlow = "UI/Battle/float_positive";

    /// <summary>The glow's picture for a negative number.</summary>
    public string negativeGlow = "UI/Battle/float_negative";

    /// <summary>Seconds since the object's first frame.</summary>
    public float _timer;

    /// <summary>Shows the number with the look of its sign.</summary>
    protected override void Start()
    {
        var number = int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Log.Debug(number.ToString(CultureInfo.InvariantCulture));
        Log.Debug(number >= 0 ? "True" : "False");
        textMesh ??= GetComponentInChildren<TextLabel>(true);
        if (textMesh != null)
        {
            textMesh.Color = number < 0 ? negativeMaterial : positiveMaterial;
            textMesh.Text = text;
        }

        if (glow != null && Engine?.Resources.Load<Picture>(number < 0 ? negativeGlow : positiveGlow) is { } picture)
        {
            glow.Picture = picture;
            glow.Color = Color.White;
        }

        // Any other label under the object draws the number's outline or shadow and shows the same text.
        foreach (var copy in SceneObject.GetComponentsInChildren<TextLabel>(true))
        {
            if (copy != textMesh)
            {
                copy.Text = text;
            }
        }
    }

    /// <summary>Counts the lifespan down and removes the object once it has passed.</summary>
    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer > lifespan)
        {
            DestroyImmediate(SceneObject);
        }
    }
}
