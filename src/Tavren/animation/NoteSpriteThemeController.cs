using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// Skins every note of one kind for the theme, keeping each note's variant: a note that shows its double
/// (simultaneous) or always-perfect look keeps that look in the new theme. The loader switches it off while
/// it builds the notes and on again once the notes and their highlight exist.
/// </summary>
public sealed class NoteSpriteThemeController : BaseThemeController
{
    /// <summary>The notes of the current chart; the note code sets this to its list of every note.</summary>
    public static Func<IReadOnlyList<IThemedNote>> Notes = static () => Array.Empty<IThemedNote>();

    public bool Enable;

    public HitType TargetHitType;

    public Sprite?[] Sprites = new Sprite?[5];
    public Sprite?[] DoubleSprites = new Sprite?[5];
    public Sprite?[] ActiveSprites = new Sprite?[5];
    public Sprite?[] APSprites = new Sprite?[5];
    public Sprite?[] DoubleAPSprites = new Sprite?[5];

    /// <summary>
    /// Holds only: per theme, the four head pictures (normal, double, always-perfect, double always-perfect)
    /// that go with the body pictures above, since our holds draw their head apart from the body.
    /// </summary>
    public Sprite?[]?[] HeadSprites = new Sprite?[]?[5];

    public override void SetTheme()
    {
        if (!Enable) return;
        int i = cache;
        IReadOnlyList<IThemedNote> notes = Notes();
        for (int n = 0; n < notes.Count; n++)
        {
            IThemedNote note = notes[n];
            if (note.Type != TargetHitType) continue;
            Sprite? shown = note.ShownSprite;
            // The variant is read before the note gets its new pictures, so a note that still shows a
            // picture of its template (in no table) is recognised too.
            bool isDouble = Is(shown, note.DoubleSprite, DoubleSprites);
            bool isDoubleAP = !isDouble && Is(shown, note.DoubleAPSprite, DoubleAPSprites);
            bool isAP = !isDouble && !isDoubleAP && Is(shown, note.DefaultAPSprite, APSprites);

            note.DefaultSprite = Pick(Sprites, i);
            note.DoubleSprite = Pick(DoubleSprites, i);
            note.DefaultAPSprite = Pick(APSprites, i);
            note.DoubleAPSprite = Pick(DoubleAPSprites, i);
            if (note.Type == HitType.Hold)
            {
                note.SetActiveSprite(Pick(ActiveSprites, i));
                if (Pick(HeadSprites, i) is { } heads) note.SetHeadSprites(heads);
            }

            note.ShownSprite = isDouble ? note.DoubleSprite
                : isDoubleAP ? note.DoubleAPSprite
                : isAP ? note.DefaultAPSprite
                : note.DefaultSprite;
        }
    }

    private static bool Is(Sprite? shown, Sprite? own, Sprite?[] table) =>
        shown != null && (shown == own || Array.IndexOf(table, shown) >= 0);
}
