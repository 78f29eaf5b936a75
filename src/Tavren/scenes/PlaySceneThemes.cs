using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Scenes;

/// <summary>
/// The theme controllers of the play scene: the note skins of the three kinds (handed to the loader, which
/// applies them once its notes exist), the texts of the play UI, the pause screen and the loading card, the
/// pause screen's veil, the pause button's images and the loading card's panel.
/// </summary>
internal static class PlaySceneThemes
{
    private const int ThemeCount = 5;

    /// <summary>Places one note skin controller per note kind and lists them with the loader.</summary>
    public static void PlaceNoteSkins(BeatmapLoader loader)
    {
        PlayArt.ThemeNotes[] themes = PlayArt.Current.Themes;
        var skins = new GameObject("Note Skins");
        for (int kind = 0; kind < 3; kind++)
        {
            NoteSpriteThemeController skin = skins.AddComponent<NoteSpriteThemeController>();
            skin.TargetHitType = (HitType)kind;
            for (int t = 0; t < ThemeCount; t++)
            {
                PlayArt.ThemeNotes notes = themes[t];
                Sprite[] set = (HitType)kind switch
                {
                    HitType.Hold => notes.HoldBody,
                    HitType.Drag => notes.Drag,
                    _ => notes.Tap,
                };
                skin.Sprites[t] = set[0];
                skin.DoubleSprites[t] = set[1];
                skin.APSprites[t] = set[2];
                skin.DoubleAPSprites[t] = set[3];
                if ((HitType)kind != HitType.Hold) continue;
                skin.ActiveSprites[t] = notes.HoldActive;
                skin.HeadSprites[t] = [.. notes.HoldHead];
            }
            loader.NoteThemeControllers.Add(skin);
        }
    }

    /// <summary>
    /// Every text under <paramref name="root"/> takes the theme's text colour. The colour a text was given
    /// keeps its brightness as opacity, so a muted caption stays quieter than the numbers beside it.
    /// </summary>
    public static void Texts(Transform root)
    {
        var texts = new List<Text>();
        Collect(root, texts);
        foreach (Text text in texts)
        {
            Color c = text.Color;
            c.a *= MathF.Max(c.r, MathF.Max(c.g, c.b));
            text.Color = c;
            text.GameObject.AddComponent<TMPTextThemeController>();
        }
    }

    /// <summary>A veil over the play that is dark in the dark themes and light in the light one.</summary>
    public static void Veil(GameObject veil) => veil.AddComponent<ImageColorThemeController>();

    /// <summary>The pause button's two image sets, white icons but for the light theme's dark grey.</summary>
    public static void PauseButton(PauseBtn button, Image image)
    {
        for (int t = 0; t < ThemeCount; t++)
        {
            bool light = t == (int)Theme.Light;
            button.PauseSprite[t] = light ? PlaySceneArt.PauseIconDark : PlaySceneArt.PauseIcon;
            button.BackSprite[t] = light ? PlaySceneArt.BackIconDark : PlaySceneArt.BackIcon;
        }
        ImageSpriteThemeController theme = image.GameObject.AddComponent<ImageSpriteThemeController>();
        theme.Sprites = button.BackSprite;
        theme.SetTheme();
        button.Theme = theme;
    }

    /// <summary>The loading card's panel per theme: the light panel for the light theme, the dark one otherwise.</summary>
    public static void LoadCardPanel(PlayLoadScreen screen, Image panel)
    {
        if (!ReferenceEquals(panelDevice, Graphics.Device))
        {
            // Pictures of an earlier graphics device cannot be drawn on this one.
            panelDevice = Graphics.Device;
            panelDark = Panel("UI/Panel");
            panelLight = Panel("UI/PanelLight");
        }
        if (panelDark == null || panelLight == null) return; // without the content the card keeps its own rounded box
        for (int t = 0; t < ThemeCount; t++) screen.PanelSprites[t] = t == (int)Theme.Light ? panelLight : panelDark;
        screen.Panel = panel;
        panel.Color = new Color(1f, 1f, 1f, panel.Color.a);
        panel.Sprite = screen.PanelSprites[(int)BaseThemeController.Current];
    }

    private static Sprite? panelDark, panelLight;
    private static IGraphicsDevice? panelDevice;

    /// <summary>A content panel, nine-sliced by its rounded corners.</summary>
    private static Sprite? Panel(string path)
    {
        string file = System.IO.Path.Combine(Resources.Root, path + ".png");
        if (!File.Exists(file)) return null;
        Texture2D texture = Texture2D.FromFile(file);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, path)
        {
            Border = new Vector4(40, 40, 40, 40),
        };
    }

    private static void Collect(Transform t, List<Text> into)
    {
        if (t.GameObject.GetComponent<Text>() is { } text) into.Add(text);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
