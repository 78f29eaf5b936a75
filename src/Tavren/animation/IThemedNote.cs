using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>What the note skin controller needs of a note: its kind, its four pictures, and what it shows.</summary>
public interface IThemedNote
{
    HitType Type { get; }

    Sprite? DefaultSprite { get; set; }

    Sprite? DoubleSprite { get; set; }

    Sprite? DefaultAPSprite { get; set; }

    Sprite? DoubleAPSprite { get; set; }

    /// <summary>The picture the note shows now.</summary>
    Sprite? ShownSprite { get; set; }

    /// <summary>Gives a hold's held overlay its picture; other kinds ignore it.</summary>
    void SetActiveSprite(Sprite? sprite);

    /// <summary>
    /// Gives a hold the head pictures that go with its four body pictures (normal, double, always-perfect,
    /// double always-perfect); other kinds, and notes that draw no head of their own, ignore it.
    /// </summary>
    void SetHeadSprites(Sprite?[] heads)
    {
    }
}
