using Tavren.Animation;
using Tavren.Chart;
using Tavren.Runtime;
using static Tavren.Animation.Enums;

namespace Tavren.Scenes;

/// <summary>
/// The nine storyboard templates, "Perform/Prefabs/" + kind ("Picture", "Text", "Mesh") + layer digit
/// (0 background, 1 normal, 2 foreground). The layers differ only in drawing order: background and normal
/// objects under the lines and notes, foreground ones over them. Every template is built inactive: the play
/// switches an object on only while it shows.
/// </summary>
public static class StoryBoardTemplates
{
    public const string Prefix = "Perform/Prefabs/";

    /// <summary>Sorting order of each layer, indexed by <see cref="StoryBoardLayer"/>; lines and notes draw at 0.</summary>
    public static readonly int[] SortingOrders = [-20, -10, 10];

    /// <summary>Storyboard texts start at this em size in world units, until the chart sizes them.</summary>
    public const float TextFontSize = 0.5f;

    private static readonly string[] kinds = ["Picture", "Text", "Mesh"];

    /// <summary>The template name of a kind on a layer, such as "Perform/Prefabs/Picture1".</summary>
    public static string NameOf(StoryBoardType type, StoryBoardLayer layer) =>
        Prefix + kinds[(int)type] + ((int)layer).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers the nine templates (again is harmless).</summary>
    public static void Register()
    {
        foreach (StoryBoardType type in (StoryBoardType[])[StoryBoardType.Picture, StoryBoardType.Text, StoryBoardType.Mesh])
        {
            foreach (StoryBoardLayer layer in (StoryBoardLayer[])[StoryBoardLayer.Background, StoryBoardLayer.Normal, StoryBoardLayer.Foreground])
            {
                StoryBoardType t = type;
                int order = SortingOrders[(int)layer];
                string name = kinds[(int)type] + ((int)layer).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Templates.Register(NameOf(type, layer), parent => Build(t, name, order, parent));
            }
        }
    }

    private static GameObject Build(StoryBoardType type, string name, int order, Transform? parent)
    {
        var obj = new GameObject(name, parent);
        obj.SetActive(false);
        StoryBoard board;
        switch (type)
        {
            case StoryBoardType.Picture:
            {
                SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
                sprite.SortingOrder = order;
                ImageDisplay image = obj.AddComponent<ImageDisplay>();
                image.Renderer = sprite;
                board = image;
                break;
            }
            case StoryBoardType.Text:
            {
                TextMesh text = obj.AddComponent<TextMesh>();
                text.SortingOrder = order;
                text.FontSize = TextFontSize;
                TextDisplay display = obj.AddComponent<TextDisplay>();
                display.Renderer = text;
                board = display;
                break;
            }
            default:
            {
                QuadMeshRenderer mesh = obj.AddComponent<QuadMeshRenderer>();
                mesh.SortingOrder = order;
                MeshDisplay display = obj.AddComponent<MeshDisplay>();
                display.Mesh = mesh;
                board = display;
                break;
            }
        }
        board.calType = PositionCalculationType.WorldCamera;
        return obj;
    }
}
