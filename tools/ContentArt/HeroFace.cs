namespace Ninefold.Tools.ContentArt;

/// <summary>The looks a hero's face can have.</summary>
internal enum HeroFace
{
    /// <summary>Open eyes, a calm mouth.</summary>
    Calm,

    /// <summary>Narrowed eyes and a set mouth, for a strike.</summary>
    Fierce,

    /// <summary>Squeezed eyes and an open mouth, for a hit.</summary>
    Pained,

    /// <summary>Closed eyes, for a hero that is down.</summary>
    Out,

    /// <summary>Wide eyes and a round mouth, for a hero lifted off the ground.</summary>
    Startled,
}
